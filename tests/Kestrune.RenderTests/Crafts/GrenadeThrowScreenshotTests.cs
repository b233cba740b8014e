using System.Numerics;
using Kestrune.Crafts;
using Kestrune.Engine;
using Kestrune.Engine.Hosting;
using Kestrune.Engine.Rendering;
using Kestrune.RenderTests.Screens;

namespace Kestrune.RenderTests.Crafts;

/// <summary>A replayed grenade throw as the window draws it: the grenade up on its arc mid-flight, then the flash where it landed.</summary>
[Collection(InProcess.Name)]
public class GrenadeThrowScreenshotTests
{
    const int MidFlight = 40, Flash = 105;   // frames of 1/60 s: the flight lasts 90, the flash 48 from about 94

    static readonly Color Grenade = new(0.2f, 0.35f, 0.15f);
    static readonly Color Blast = new(1f, 0.55f, 0.1f);

    [DisplayFact]
    public void The_grenade_flies_its_arc_and_flashes_where_it_lands()
    {
        Vector3 flying, flyingAt, landing, landingAt;
        // The scene sets the effects' and sounds' seams of this process: they go back after it, or a later
        // test's round would reach this host's destroyed effect manager.
        var effects = Kestrune.Battle.BattleParts.Effects;
        var sounds = CraftSounds.Current;
        try
        {
            using var host = new HeadlessHost();
            var g = GrenadeThrowShot.Build();
            var landed = g.grenadeList[0].vertexList[^1];
            host.StepFrames(MidFlight);
            flying = GameObject.Find(CraftGrenade.GrenadeEffect)!.transform.position;
            flyingAt = Camera.main!.WorldToScreenPoint(flying);
            landing = landed;
            landingAt = Camera.main!.WorldToScreenPoint(landing);
        }
        finally
        {
            Kestrune.Battle.BattleParts.Effects = effects;
            CraftSounds.Current = sounds;
        }
        Assert.True(flying.Y > GrenadeThrowShot.From.Y + 0.5f, $"mid-flight the grenade is at {flying}, not up on its arc");

        var (mid, midPath) = ScreenShot.Take(GrenadeThrowShot.Scenario, MidFlight);
        var (flash, flashPath) = ScreenShot.Take(GrenadeThrowShot.Scenario, Flash);

        Assert.True(Near(mid, flyingAt, Grenade, 4) > 0, $"no grenade around ({flyingAt.X:F0}, {flyingAt.Y:F0}) mid-flight ({midPath})");
        Assert.True(Near(flash, landingAt, Blast, 12) > 20, $"no flash around ({landingAt.X:F0}, {landingAt.Y:F0}) at {landing} ({flashPath})");
        Assert.Equal(0, Near(mid, landingAt, Blast, 12));
    }

    static int Near(Picture p, Vector3 screen, Color colour, int r)
    {
        int n = 0;
        for (int dy = -r; dy <= r; dy++)
            for (int dx = -r; dx <= r; dx++)
                if (Picture.SameHue(p.AtScreen(screen.X + dx, screen.Y + dy), colour)) n++;
        return n;
    }
}
