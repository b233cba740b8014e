using Kestrune.Engine;

namespace Kestrune.Hud;

/// <summary>
/// A layout's controls per desktop role, in priority order: entry i presses <see cref="controls"/>[i] for
/// <see cref="roles"/>[i]. Two parallel arrays, so copies of the layout point at their own controls.
/// </summary>
public sealed class TouchRoles : MonoBehaviour
{
    public TouchRole[] roles = [];
    public TbAbstractVirtualController[] controls = [];

    /// <summary>The first control of the role that is shown and unmasked; none when there is none.</summary>
    public TbAbstractVirtualController? Find(TouchRole role)
    {
        for (int i = 0; i < roles.Length && i < controls.Length; i++)
            if (roles[i] == role && IsPressable(controls[i])) return controls[i];
        return null;
    }

    /// <summary>Shown (active, enabled, its graphics on) and none of its layers masked.</summary>
    public static bool IsPressable(TbAbstractVirtualController? control) =>
        control is not null && control && control.isActiveAndEnabled && control.graphicEnabled && control.isEnableControllerLayer;

    /// <summary>Appends a role entry (building templates).</summary>
    public void Add(TouchRole role, TbAbstractVirtualController control)
    {
        roles = [.. roles, role];
        controls = [.. controls, control];
    }
}
