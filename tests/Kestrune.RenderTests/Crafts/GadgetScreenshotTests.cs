/*
 * Checks by pixel colour that a mine's armed model, its enemy ring and the jump shoes' landing
 * marker are drawn where they belong. The scene is built twice from GadgetShot: first in a
 * headless host, only to project world points to screen positions, then by ScreenShot.Take, which
 * supplies the picture. Those positions are then sampled in the picture, so camera, ranges and
 * placement must come from the same Build for both.
 */
using Kestrune.Crafts;
using Kestrune.Engine;
using Kestrune.Engine.Hosting;
using Kestrune.Engine.Rendering;
using Kestrune.Protocol.Game;
using Kestrune.RenderTests.Screens;

namespace Kestrune.RenderTests.Crafts;

[Collection(InProcess.Name)]
public class GadgetScreenshotTests
{
    [DisplayFact]
    public void An_enemy_mine_shows_its_armed_model_in_its_ring_and_the_landing_marker_covers_its_range()
    {
        System.Numerics.Vector3 mine, ring, landing, outside, floor;
        // The projected points are plain vectors, so they outlive the host, while the camera is
        // read before it is disposed.
        using (var host = new HeadlessHost())
        {
            GadgetShot.Build();
            host.StepFrames(2);
            var cam = Camera.main!;
            mine = cam.WorldToScreenPoint(GadgetShot.Mine);
            ring = cam.WorldToScreenPoint(GadgetShot.Mine + new System.Numerics.Vector3(0, 0, GadgetShot.MineRange * 0.8f));
            landing = cam.WorldToScreenPoint(GadgetShot.Landing + new System.Numerics.Vector3(GadgetShot.LandingRange * 0.8f, 0, 0));
            // 1.3 × 1.5 = 1.95 units from the marker's centre, past its 1.5 edge; the 0.8 factor
            // above lands inside at 1.2.
            outside = cam.WorldToScreenPoint(GadgetShot.Landing + new System.Numerics.Vector3(GadgetShot.LandingRange * 1.3f, 0, 0));
            // Bare floor, over 4 units from both centres, giving the colour under the see-through
            // pieces.
            floor = cam.WorldToScreenPoint(new System.Numerics.Vector3(0, 0, 4));
        }
        var (picture, path) = ScreenShot.Take(GadgetShot.Scenario, 5);
        var pieces = GadgetTemplates.Pieces(CRAFT_ID.EXPLOSION_MINE);
        var enemyRing = pieces[2].Colour;
        var landingMarker = GadgetTemplates.Pieces(CRAFT_ID.JUMP_SHOES)[1].Colour;
        var armed = new Color(0.8f, 0.1f, 0.1f);
        // A see-through ring seen over the floor: what it added over the floor alone.
        static Color Unblend(Color seen, Color under, float a) =>
            new((seen.r - (1 - a) * under.r) / a, (seen.g - (1 - a) * under.g) / a, (seen.b - (1 - a) * under.b) / a);

        Assert.True(Picture.SameHue(picture.AtScreen(mine.X, mine.Y), armed), $"the mine at ({mine.X:F0}, {mine.Y:F0}) shows {picture.AtScreen(mine.X, mine.Y)} ({path})");
        var ground = picture.AtScreen(floor.X, floor.Y);
        // Unblend undoes alpha mixing: at alpha 0.5, 0.7 seen over 0.5 gives 0.9.
        Assert.True(Picture.SameHue(Unblend(picture.AtScreen(ring.X, ring.Y), ground, enemyRing.a), enemyRing), $"the ring at ({ring.X:F0}, {ring.Y:F0}) shows {picture.AtScreen(ring.X, ring.Y)} over {ground} ({path})");
        Assert.True(Picture.SameHue(Unblend(picture.AtScreen(landing.X, landing.Y), ground, landingMarker.a), landingMarker), $"the marker at ({landing.X:F0}, {landing.Y:F0}) shows {picture.AtScreen(landing.X, landing.Y)} ({path})");
        Assert.False(Picture.SameHue(Unblend(picture.AtScreen(outside.X, outside.Y), ground, landingMarker.a), landingMarker), $"past the range ({outside.X:F0}, {outside.Y:F0}) shows {picture.AtScreen(outside.X, outside.Y)} ({path})");
    }
}
