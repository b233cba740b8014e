using Kestrune.Characters;
using Kestrune.Engine;
using Kestrune.Hud;

namespace Kestrune.Crafts;

/// <summary>
/// What the weapon crafts drive around their local owner on this client beyond its <see cref="ILocalSurroundings"/>:
/// its camera (the aim target's speed, the shown pitch, the turning smoothing), its aim controls, and the HUD
/// (minimap items, the aim button's picture). Only a local owner's craft calls it.
/// </summary>
public interface IWeaponScene
{
    /// <summary>The speed of the aim camera target's animation: 1 ÷ the aim duration.</summary>
    void SetAimSpeed(float speed);

    /// <summary>Freezes (or frees) the smoothing of the local player's turning.</summary>
    void PauseRotationLerp(bool pause);

    /// <summary>The local player's shown pitch, degrees (negative looks up).</summary>
    float Pitch { get; }

    /// <summary>The local player's aim ends, as the aim-cancel control does.</summary>
    void CancelAim();

    /// <summary>Shows or hides the picture of the selected touch layout's aim button.</summary>
    void ShowAimButtonGraphic(bool show);

    /// <summary>A minimap item on <paramref name="target"/>, made hidden (none without a minimap).</summary>
    void CreateMinimapItem(MinimapItemType type, GameObject target);

    void ShowMinimapItem(MinimapItemType type, GameObject target);
}

/// <summary>Where the weapons find their local owner's surroundings; the battle's own parts by default.</summary>
public static class WeaponScene
{
    sealed class Battle : IWeaponScene
    {
        static LocalPlayer? Local => LocalSurroundings.Player;

        static MiniMapController? Map => LocalSurroundings.Map;

        public void SetAimSpeed(float speed) => TbCameraman.Instance?.SetAimSpeed(speed);

        public void PauseRotationLerp(bool pause)
        {
            if (Local is { } l) l.isPauseRotationLerp = pause;
        }

        public float Pitch => Local?.PitchDegrees ?? 0;

        public void CancelAim() => Local?.OnBtnAimCancelDown(null, null);

        public void ShowAimButtonGraphic(bool show)
        {
            if (UIBattleScene.ExistInstance() && UIBattleScene.I.selectedControllerLayout?.btnAim is { } b) b.graphicEnabled = show;
        }

        public void CreateMinimapItem(MinimapItemType type, GameObject target) => Map?.CreatMinimapItem(type, target, false);

        public void ShowMinimapItem(MinimapItemType type, GameObject target) => Map?.ShowMinimapItem(type, target, 0, 0);
    }

    public static IWeaponScene Default { get; } = new Battle();

    public static IWeaponScene Current { get; set; } = Default;
}
