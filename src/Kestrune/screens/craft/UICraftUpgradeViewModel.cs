using Kestrune.Framework.UI;
using Kestrune.Engine;
using Kestrune.Engine.UI;
using Kestrune.Framework;

namespace Kestrune.Screens;

/// <summary>
/// The holder of the craft window in the lobby scene: a canvas over the lobby's panels that makes the
/// window from its template on first use and keeps it for the scene's life.
/// </summary>
public sealed class UICraftUpgradeViewModel : TSceneSingleton<UICraftUpgradeViewModel>
{
    /// <summary>Over the lobby's own panels, under the spinner and the message box.</summary>
    public const int SortOrder = UILayers.Screens;

    UICraftUpgradeView? _craftUpgradeView;

    public UICraftUpgradeView? craftUpgradeView => _craftUpgradeView.Exists() ? _craftUpgradeView : null;

    public override void Awake()
    {
        base.Awake();
        gameObject.AddComponent<RectTransform>();
        var scaler = gameObject.AddComponent<CanvasScaler>();
        scaler.referenceResolution = new System.Numerics.Vector2(1280, 720);
        scaler.matchWidthOrHeight = 0.5f;
        gameObject.AddComponent<Canvas>().sortingOrder = SortOrder;
    }

    /// <summary>
    /// Makes the window once through the screen templates (the spinner shows meanwhile; a template that
    /// cannot be made is said plainly), places it over the holder and hands it over, deactivated.
    /// </summary>
    public void CrafteCraftUpgradeView(FrontEndServices services, Action<UICraftUpgradeView> made)
    {
        if (craftUpgradeView is { } kept)
        {
            made(kept);
            return;
        }
        StartCoroutine(ScreenTemplates.Create<UICraftUpgradeView>(UICraftUpgradeView.TemplateName, null, services, view =>
        {
            view.transform.SetParent(transform, false);
            var rt = view.gameObject.GetComponent<RectTransform>()!;
            rt.FullStretchAnchor();
            view.transform.localPosition = System.Numerics.Vector3.Zero;
            view.transform.localRotation = System.Numerics.Quaternion.Identity;
            view.transform.localScale = System.Numerics.Vector3.One;
            view.gameObject.SetActive(false);
            _craftUpgradeView = view;
            made(view);
        }));
    }
}
