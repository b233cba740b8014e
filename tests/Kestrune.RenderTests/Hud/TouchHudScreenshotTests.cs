/*
 * Checks the touch HUD by building its scene twice. A headless host first runs the scene only far
 * enough to read where the controls sit on screen; then ScreenShot.Take renders the same scenario
 * to a picture, which is sampled at those places. The samples mean something only while both runs
 * share the layout that TouchHudShot.Build sets up.
 */
using System.Numerics;
using Kestrune.Battle;
using Kestrune.Crafts;
using Kestrune.Engine;
using Kestrune.Engine.Hosting;
using Kestrune.Hud;
using Kestrune.RenderTests.Screens;

namespace Kestrune.RenderTests.Hud;

[Collection(InProcess.Name)]
public class TouchHudScreenshotTests
{
    // The markers' magenta, drawn at 0.85 over whatever lies under it.
    static bool IsMarker(Color c) => c.r > 0.8f && c.g < 0.45f && c.b > 0.55f;

    [DisplayFact]
    public void Shift_key_3_and_the_right_button_mark_sprint_slot_3_and_aim_and_the_slots_show_cooldown_and_cost()
    {
        Vector2 sprint, aim, slot1, slot2, slot3, cost2;
        using (var host = new HeadlessHost())
        {
            // Without hands no icons are loaded, so the scene's driver binds the player as soon as
            // the layouts are in; a craft on slot 0 is the sign that this has happened.
            var screen = TouchHudShot.Build(withHands: false);
            Assert.True(host.RunUntil(() => screen.CraftSlotList?.craftSlots[0].craft is not null, maxFrames: 3000), "the slots bind");
            var layout = screen.selectedControllerLayout!;
            sprint = layout.btnSprint!.scaledPostion;
            aim = layout.btnAim!.scaledPostion;
            var slots = screen.CraftSlotList!.craftSlots;
            slot1 = slots[0].vbtn!.scaledPostion;
            slot2 = slots[1].vbtn!.scaledPostion;
            slot3 = slots[2].vbtn!.scaledPostion;
            cost2 = Kestrune.Framework.UI.TbAbstractUi.GetScaledPostion(slots[1].txtCost!.rectTransform,
                Kestrune.Framework.UI.TbAbstractUi.GetScaledSize(slots[1].txtCost!.rectTransform));
            // Build changed these statics, which outlive the host, so they are put back before the
            // picture is taken and other tests run.
            DebugKeys.On = false;
            CraftServer.Current = CraftServer.Default;
            LocalPlay.Reset();
            BattleParts.Reset();
        }
        var (picture, path) = ScreenShot.Take(TouchHudShot.Scenario, 90);

        foreach (var (name, at) in new[] { ("sprint", sprint), ("slot 3", slot3), ("aim", aim) })
            Assert.True(IsMarker(picture.AtScreen(at.X, at.Y)), $"no touch marker on {name} at ({at.X:F0}, {at.Y:F0}): {picture.AtScreen(at.X, at.Y)} ({path})");

        // Half a cooldown: the dark fill covers one side of slot 1 and not the other.
        float left = Brightness(picture.AtScreen(slot1.X - 25, slot1.Y)), right = Brightness(picture.AtScreen(slot1.X + 25, slot1.Y));
        // The driver leaves 5 of 10 seconds to run, so points 25 pixels either side of the middle
        // should differ in brightness.
        Assert.True(MathF.Abs(left - right) > 0.15f, $"slot 1 shows no half cooldown: left {left:F2}, right {right:F2} ({path})");

        // Slot 2 is masked (darker than the free slot 3 beside it) and its cost is red.
        Assert.True(Brightness(picture.AtScreen(slot2.X, slot2.Y + 20)) < Brightness(picture.AtScreen(slot3.X + 30, slot3.Y + 30)) - 0.1f, $"slot 2 is not masked ({path})");
        // Screen y runs up and picture rows run down, hence the flip: a cost at (500, 100) in a
        // picture 720 high gives the box from (470, 606) to (530, 634).
        int red = picture.CountNear((int)cost2.X - 30, picture.Height - (int)cost2.Y - 14, 60, 28, c => c.r > 0.6f && c.g < 0.35f && c.b < 0.35f);
        Assert.True(red > 5, $"slot 2's cost shows {red} red pixels ({path})");
    }

    static float Brightness(Color c) => (c.r + c.g + c.b) / 3f;
}
