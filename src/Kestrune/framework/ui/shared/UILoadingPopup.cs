using Kestrune.Engine;
using Kestrune.Engine.UI;
using Object = Kestrune.Engine.Object;

namespace Kestrune.Framework.UI;

/// <summary>
/// The busy spinner over everything while a request or a scene change runs. Shows are not counted:
/// one <see cref="Hide"/> ends any number of <see cref="Show"/> calls.
/// </summary>
public sealed class UILoadingPopup : TPersistentSingleton<UILoadingPopup>
{
    /// <summary>Turns, in degrees per real second.</summary>
    public float spinSpeed = 270f;

    public Transform? spinner;

    public static bool IsShown => ExistInstance() && I!.gameObject.activeSelf;

    /// <summary>Shows the spinner, made from the built-in "UILoadingPopup" when there is none yet.</summary>
    public static void Show()
    {
        if (ExistInstance())
        {
            I!.gameObject.SetActive(true);
            return;
        }
        var template = ResourceSeam.LoadTemplate("UILoadingPopup");
        if (template is not null) Object.Instantiate(template).SetActive(true);
        else SharedScreens.BuildLoadingPopup();
    }

    public static void Hide()
    {
        if (ExistInstance()) I!.gameObject.SetActive(false);
    }

    public override void Update()
    {
        if (spinner is null) return;
        spinner.Rotate(0, 0, -spinSpeed * Time.unscaledDeltaTime);
    }
}
