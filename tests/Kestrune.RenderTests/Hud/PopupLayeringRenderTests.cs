using System.Numerics;
using Kestrune.Effects;
using Kestrune.Engine;
using Kestrune.Engine.Localization;
using Kestrune.Engine.Raylib;
using Kestrune.Engine.Rendering;
using Kestrune.Engine.UI;
using Kestrune.Hud;
using Kestrune.RenderTests.Screens;

namespace Kestrune.RenderTests.Hud;

/// <summary>
/// A battle popup over the whole battle: a world-space mark (where name tags go) and the HUD's settings button are
/// drawn in the popup's window or under its dimmed blocker, and a press there reaches the popup, not them.
/// </summary>
[Collection(InProcess.Name)]
public sealed class PopupLayeringRenderTests
{
    static readonly Color Mark = new(1f, 0f, 1f);

    static bool Magenta(Color c) => c.r > 0.8f && c.b > 0.8f && c.g < 0.2f;

    static bool DimMagenta(Color c) => c.r is > 0.25f and < 0.65f && c.b is > 0.25f and < 0.65f && c.g < 0.2f;

    static Rect Screen(Component c)
    {
        var corners = new Vector3[4];
        c.GetComponent<RectTransform>()!.GetWorldCorners(corners);
        return Rect.MinMaxRect(corners[0].X, corners[0].Y, corners[2].X, corners[2].Y);
    }

    [DisplayTheory]
    [InlineData(PopupType.regen)]
    [InlineData(PopupType.result)]
    [InlineData(PopupType.setting)]
    public void A_battle_popup_covers_the_world_space_marks_and_the_hud(PopupType type)
    {
        string path = Path.Combine(ScreenShot.Folder, $"popup-layering-{type}.png");
        LocalizationManager.LoadBuiltIn();
        RenderSettings.Reset();
        Rect window, setting;
        GameObject? hitMark;
        using (var host = new DesktopHost(new DesktopHostOptions { FixedTimeStep = true, VSync = false, Title = "popup layering" }))
        {
            var eye = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
            var camera = eye.AddComponent<Camera>();
            camera.clearFlags = CameraClearFlags.SolidColor;
            camera.backgroundColor = new Color(0.3f, 0.32f, 0.35f);
            var screen = new GameObject("UIBattleScene").AddComponent<UIBattleScene>();
            var effects = new GameObject("EffectManager").AddComponent<EffectManager>();
            // Two marks on the world-space layer, as name tags stand: one in the middle, one at the left edge.
            var layer = effects.uiEffectLayerList[0];
            new Engine.UI.Builder.Picture("MarkCentre") { Anchor = Engine.UI.Builder.Anchor.Center, Size = new(160, 60), Color = Mark }.Build(layer);
            new Engine.UI.Builder.Picture("MarkEdge") { Anchor = Engine.UI.Builder.Anchor.MiddleLeft, Position = new(20, 0), Size = new(60, 60), Color = Mark }.Build(layer);
            var popup = screen.popupList[(int)type]!;
            if (popup is PopupRegen regen)
            {
                // The choice stays up while its time runs; no spawn points are needed to show it.
                PopupRegen.fLIMITTIME = 600f;
                regen.Init([]);
                regen.Show();
            }
            else popup.gameObject.SetActive(true);
            host.Run(maxFrames: 5, screenshotPath: path);
            window = Screen(popup.transform.Find("Window")!);
            setting = Screen(screen.btnSetting!);
            hitMark = UISystem.Current!.Raycast(new Vector2(50, Engine.Screen.height / 2f));
            foreach (var root in new[] { screen.gameObject, effects.gameObject, eye }) Engine.Object.DestroyImmediate(root);
        }
        var image = new Picture(File.ReadAllBytes(path));
        int cx = image.Width / 2, cy = image.Height / 2;
        Assert.True(window.Contains(new Vector2(cx, cy)), $"the window {window} is not in the middle");
        Assert.Equal(0, image.CountNear(cx - 80, cy - 30, 160, 60, Magenta));
        Assert.True(image.CountNear(20, cy - 30, 60, 60, DimMagenta) > 3000, $"the mark at the edge is not dimmed ({path})");
        Assert.Equal(0, image.CountNear(20, cy - 30, 60, 60, Magenta));
        // The settings button under the blocker: its light face is dimmed.
        int top = image.Height - (int)setting.yMax;
        Assert.Equal(0, image.CountNear((int)setting.x + 4, top + 4, (int)setting.width - 8, (int)setting.height - 8, static c => c.r > 0.6f && c.g > 0.6f));
        Assert.True(hitMark is not null && hitMark.name == type.ToString(), $"a press on the dimmed edge reaches {hitMark?.name ?? "nothing"}, not the popup's blocker");
    }
}
