using System.Numerics;
using Kestrune.Crafts;
using Kestrune.Engine;
using Kestrune.Engine.Hosting;
using Kestrune.Engine.Rendering;
using Kestrune.Framework;
using Kestrune.RenderTests.Screens;

namespace Kestrune.RenderTests.Crafts;

/// <summary>
/// The bow's trail, the flame thrower's flame and the wire hook's rope as the window draws them: each shows
/// along the segment its weapon put it on, projected to the screen, and not beside it.
/// </summary>
[Collection(InProcess.Name)]
public class WeaponShotsScreenshotTests
{
    static readonly Color Trail = new(1f, 1f, 0.9f), Flame = new(1f, 0.5f, 0.1f), Rope = new(0.25f, 0.22f, 0.2f);

    [DisplayFact]
    public void The_bow_trail_the_flame_and_the_rope_mid_pull_show_on_their_segments_and_not_beside_them()
    {
        Vector3[] bowOn, bowBeside, flameOn, flameBeside, ropeOn, ropeBeside;
        Vector3 nozzle, victim, ropeFrom, ropeTo;
        bool pulling;
        // The scene sets the effects' and sounds' seams of this process: they go back after it, or a later
        // test's round would reach this host's destroyed effect manager; its scheduler items go with it.
        var effects = Kestrune.Battle.BattleParts.Effects;
        var sounds = CraftSounds.Current;
        try
        {
            using var host = new HeadlessHost();
            var s = WeaponShotsShot.Build();
            host.StepFrames(WeaponShotsShot.Frames);
            var cam = Camera.main!;
            Vector3[] Screen(IEnumerable<Vector3> points, Vector3 offset) => [.. points.Select(p => cam.WorldToScreenPoint(p + offset))];
            var up = new Vector3(0, 0.5f, 0);

            bowOn = Screen(Along(WeaponShotsShot.BowFrom, WeaponShotsShot.BowTo), Vector3.Zero);
            bowBeside = Screen(Along(WeaponShotsShot.BowFrom, WeaponShotsShot.BowTo), up);
            var shooter = s.Flamer.flameParticleShooter!.transform;
            nozzle = shooter.position;
            var reach = nozzle + shooter.forward * WeaponShotsShot.FlameRange;
            flameOn = Screen(Along(nozzle, reach), Vector3.Zero);
            // below the balls and clear of the sparks they throw off
            flameBeside = Screen(Along(nozzle, reach), -3 * up);
            // the rope at its drawn points, away from the hook and the launcher at its ends
            var line = s.Hook.rope!;
            var drawn = Enumerable.Range(0, line.positionCount).Select(line.GetPosition).ToArray();
            ropeFrom = drawn[0];
            ropeTo = drawn[^1];
            var middle = drawn[(drawn.Length / 4)..(drawn.Length - drawn.Length / 4)];
            ropeOn = Screen(middle, Vector3.Zero);
            ropeBeside = Screen(middle, up);
            victim = s.Victim.transform.position;
            pulling = s.Hook.isPulling;
            // its state machine would otherwise stay in the process's list and be stepped by a later test's round
            Kestrune.Engine.Object.DestroyImmediate(s.Flamer.gameObject);
        }
        finally
        {
            Kestrune.Battle.BattleParts.Effects = effects;
            CraftSounds.Current = sounds;
            TimeScheduler.Clear();
        }
        // mid-pull: the victim has left where it stood and is not yet in front of the hooker
        Assert.True(pulling && victim.X < WeaponShotsShot.VictimAt.X - 0.5f && victim.X > WeaponShotsShot.HookerAt.X + 2f,
            $"at the picture the hook is {(pulling ? "" : "not ")}pulling and the victim is at {victim}");

        var (picture, path) = ScreenShot.Take(WeaponShotsShot.Scenario, WeaponShotsShot.Frames);

        int on = bowOn.Count(p => Near(picture, p, Trail, 3) > 0), beside = bowBeside.Sum(p => Near(picture, p, Trail, 3));
        Assert.True(on == bowOn.Length && beside == 0, $"the bow trail shows at {on} of {bowOn.Length} points of its segment and {beside} pixels beside it ({path})");

        // the flames are balls with gaps between them narrower than the window around each point
        on = flameOn.Count(p => Near(picture, p, Flame, 12) > 0);
        beside = flameBeside.Sum(p => Near(picture, p, Flame, 8));
        Assert.True(on == flameOn.Length && beside == 0, $"the flame shows at {on} of {flameOn.Length} points from the nozzle {nozzle} and {beside} pixels beside it ({path})");

        on = ropeOn.Count(p => Near(picture, p, Rope, 3) > 0);
        beside = ropeBeside.Sum(p => Near(picture, p, Rope, 3));
        Assert.True(on == ropeOn.Length && beside == 0,
            $"the rope from {ropeFrom} to {ropeTo} shows at {on} of its {ropeOn.Length} middle points and {beside} pixels beside them ({path})");
    }

    /// <summary>Seven points from 15 % to 85 % of the way.</summary>
    static IEnumerable<Vector3> Along(Vector3 a, Vector3 b)
    {
        for (int i = 0; i < 7; i++) yield return Vector3.Lerp(a, b, 0.15f + 0.7f * i / 6f);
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
