using System.Numerics;
using Kestrune.Battle;
using Kestrune.Engine;
using Kestrune.Engine.Rendering;
using Kestrune.Engine.UI;

namespace Kestrune.Hud;

/// <summary>
/// Where the HUD widgets look from: the camera that projects world points to screen pixels (bottom-left origin)
/// and the viewer whose facing hides a tag behind it. The scene's main camera serves as the rig's camera.
/// </summary>
public static class HudView
{
    public static Camera? RigCamera => Camera.main;

    /// <summary>The local player while it plays; the camera when the client only observes or the player is gone or retired.</summary>
    public static Transform? Viewer
    {
        get
        {
            if (BattleManager.ExistInstance() && BattleManager.I.LocalPlayer is { } p && p.gameObject.Exists() && !p.IsRetired
                && !(NetBattleRoom.ExistInstance() && NetBattleRoom.I.IsObserver))
                return p.transform;
            return RigCamera is { } c && c ? c.transform : null;
        }
    }

    /// <summary>The screen point of a world point by the rig camera (pixels from bottom-left, z = depth), or none without a camera.</summary>
    public static Vector3? ScreenPoint(Vector3 world) => RigCamera is { } c && c ? c.WorldToScreenPoint(world) : null;

    /// <summary>
    /// Puts the pivot of <paramref name="rect"/> on a screen pixel: the UI pass places by anchored position, so
    /// the pixel is turned into the parent's rectangle and the rectangle anchored at the parent's lower-left corner.
    /// </summary>
    public static void Place(RectTransform rect, Vector2 screenPixel)
    {
        var parent = rect.parentRect;
        if (parent is null)
        {
            rect.anchoredPosition = screenPixel;
            return;
        }
        parent.SyncLayout();
        RectTransformUtility.ScreenPointToLocalPointInRectangle(parent, screenPixel, null, out var local);
        rect.anchorMin = Vector2.Zero;
        rect.anchorMax = Vector2.Zero;
        rect.anchoredPosition = local - parent.rect.min;
    }
}
