using System.Diagnostics;
using System.Numerics;
using Kestrune.Battle;
using Kestrune.Characters;
using Kestrune.Crafts;
using Kestrune.Effects;
using Kestrune.Engine;
using Kestrune.Engine.Content;
using Kestrune.Engine.Raylib;
using Kestrune.Engine.Rendering;
using Kestrune.Framework;
using Kestrune.Framework.Tables;
using Kestrune.Protocol.Game;
using Object = Kestrune.Engine.Object;
using Physics = Kestrune.Engine.Physics.Physics;
using Kestrune.TestSupport;

namespace Kestrune.RenderTests.Effects;

/// <summary>
/// Local play with a training dummy: a shot from the dummy's side at it, in the open or with a wall between,
/// drawn from across the shot. The weapon's trail shows along the line from the muzzle to what the shot hit,
/// and nothing of it shows past a wall.
/// </summary>
internal sealed class ShotTrailCase : IDisposable
{
    const string Level = """
        { "blocks": [ { "position": [0, -0.5, 0], "size": [40, 1, 40] } ],
          "spawnPoints": [ [0, 0, 0] ],
          "walkable": [ { "center": [0, 0, 0], "size": [40, 40] } ] }
        """;

    const float Reach = 8f, WallAt = 3f;

    readonly List<string> files = [];
    readonly Func<string, GameObject?> loadTemplate = ResourceSeam.LoadTemplate;
    readonly bool debugKeys = DebugKeys.On;

    public ShotTrailCase() => RenderSettings.Reset();

    public void Dispose()
    {
        foreach (var f in files) File.Delete(f);
        ResourceSeam.LoadTemplate = loadTemplate;
        DebugKeys.On = debugKeys;
        LocalPlay.Reset();
        RenderSettings.Reset();
    }

    Picture Shot(DesktopHost host)
    {
        string path = Path.Combine(Path.GetTempPath(), $"kestrune-trail-{Guid.NewGuid():N}.png");
        files.Add(path);
        host.StepAndShoot(path);
        return new Picture(File.ReadAllBytes(path));
    }

    static RemotePlayer Round(DesktopHost host)
    {
        BattleLayers.Apply();
        var errors = new ContentErrors();
        MapLevelBuilder.Build(MapLevel.Read(Level, "render test", errors));
        Assert.Empty(errors.Items);
        RenderSettings.ambientLight = new Color(0.45f, 0.45f, 0.45f);
        var table = new GameObject("CharacterSettingsManager");
        table.SetActive(false);
        table.AddComponent<CharacterSettingsManager>().charactersInitData = [.. CharacterTemplates.Classes.Select(c => new CharacterInitData
        {
            charClass = c,
            gender = c == CHARACTER_CLASS.BOMBER_QUEEN ? CharacterGenderType.Girl : CharacterGenderType.Man,
            maxWalkSpeed = 4,
            maxHealthPoint = 100,
            shockTime = [0.5f, 1f],
        })];
        table.SetActive(true);
        ResourceSeam.LoadTemplate = static name => Resources.Load<GameObject>(name);
        DebugKeys.On = true;
        LocalPlay.Dummies = 1;
        new GameObject("EffectManager").AddComponent<EffectManager>();
        new GameObject("UIBattleScene").AddComponent<StubBattleScene>();
        new GameObject("CharacterManager").AddComponent<CharacterManager>();
        NetBattleRoom.StartLocalPlay();
        var battle = new GameObject("BattleManager").AddComponent<BattleManager>();
        RemotePlayer? dummy = null;
        var clock = Stopwatch.StartNew();
        while (dummy is null)
        {
            Assert.True(clock.Elapsed < Waits.Stepping, $"the round did not play with its dummy within {Waits.Stepping.TotalMinutes:0} minutes");
            host.Step();
            if (battle.battleState == BattleManager.BattleState.playing)
                dummy = Object.FindObjectsOfType<TrainingDummy>().Select(d => d.GetComponent<RemotePlayer>()).FirstOrDefault(p => p is { IsAlive: true });
        }
        return dummy;
    }

    static Vector2 Screen(Camera camera, Vector3 world)
    {
        var s = camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    static float Difference(Color a, Color b) => MathF.Abs(a.r - b.r) + MathF.Abs(a.g - b.g) + MathF.Abs(a.b - b.b);

    /// <summary>The weapons' trails: the bow's and flame bow's arrows, the sniper rifle's smoke, the taser gun's charge steps.</summary>
    static readonly string[] Trails = ["FX_Bow_Trail", "FX_Flame_Arrow_trall", "FX_Sniper_Trail", "FX_Sniper_Trail_Other", "FX_Taser_Shot0", "FX_Taser_Shot2"];

    public void In_the_open() => Shots(false);

    public void Behind_a_wall() => Shots(true);

    void Shots(bool wall)
    {
        using var host = new DesktopHost(new DesktopHostOptions { FixedTimeStep = true, VSync = false, Title = "Shot trail test" });
        var dummy = Round(host);
        var camera = Camera.main!;
        var player = Object.FindObjectsOfType<LocalPlayer>().Single().transform.position;
        var target = dummy.transform.position + Vector3.UnitY * 1.2f;
        var away = target - player;
        away.Y = 0;
        away = Vector3.Normalize(away);
        var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, away));
        var muzzle = target - side * Reach;
        // Across the shot, from beyond the dummy: the own character is behind the dummy, off the line.
        var middle = target - side * (Reach / 2);
        void Aim()
        {
            camera.transform.position = middle + away * 9f + Vector3.UnitY * 0.8f;
            camera.transform.LookAt(middle);
        }
        if (wall)
        {
            // A block of the map, as the level's walls are built, square to the shot.
            var at = muzzle + side * WallAt;
            var size = MathF.Abs(side.X) > MathF.Abs(side.Z) ? "0.4, 3, 1" : "1, 3, 0.4";
            var errors = new ContentErrors();
            MapLevelBuilder.Build(MapLevel.Read(FormattableString.Invariant($$"""{ "blocks": [ { "position": [{{at.X}}, 1.5, {{at.Z}}], "size": [{{size}}] } ] }"""), "wall", errors));
            Assert.Empty(errors.Items);
        }
        for (int i = 0; i < 3; i++)
        {
            Aim();
            host.Step();
        }
        var effects = EffectManager.I;
        foreach (var trail in Trails)
        {
            Aim();
            var before = Shot(host);

            // What the weapons do: the shot's ray meets the first thing on its way, and the trail ends there.
            var dir = Vector3.Normalize(target - muzzle);
            var hit = Physics.Raycast(muzzle, dir, out var h, Reach + 1f) ? h.point : target;
            if (wall) Assert.True(Vector3.Distance(hit, muzzle) < WallAt, $"the shot met {h.collider?.name} {Vector3.Distance(hit, muzzle):F2} from the muzzle, not the wall");
            Assert.True(WeaponEffects.Trail(trail, muzzle, hit), $"{trail} drew nothing");
            Aim();
            var after = Shot(host);
            if (Environment.GetEnvironmentVariable("KESTRUNE_SHOTS") is { Length: > 0 } keep) File.Copy(files[^1], Path.Combine(keep, $"trail-{trail}-{(wall ? "wall" : "open")}.png"), true);

            int Changed(float from, float to, out int samples)
            {
                samples = 0;
                int changed = 0;
                for (float d = from; d <= to; d += 0.1f)
                {
                    var at = Screen(camera, muzzle + dir * d);
                    samples++;
                    if (Difference(after.AtScreen(at.X, at.Y), before.AtScreen(at.X, at.Y)) > 0.06f) changed++;
                }
                return changed;
            }
            float reached = Vector3.Distance(muzzle, hit);
            int on = Changed(0.8f, reached - 0.3f, out int onSamples);
            // The electric line is a zigzag, lit over about two thirds of its length.
            Assert.True(on >= onSamples * 0.5f, $"{trail}: {on} of {onSamples} points between the muzzle and the hit show the trail");
            if (wall)
            {
                int past = Changed(WallAt + 0.5f, Reach - 0.8f, out int pastSamples);
                Assert.True(past == 0, $"{trail}: {past} of {pastSamples} points past the wall show the trail");
            }
            // The next shot starts from a frame without this trail.
            var clock = Stopwatch.StartNew();
            while (effects.GetPool(trail)!.Any(e => e.gameObject.activeSelf))
            {
                Assert.True(clock.Elapsed < Waits.Stepping, $"{trail} did not end within {Waits.Stepping.TotalMinutes:0} minutes");
                Aim();
                host.Step();
            }
        }
    }
}

/// <summary>Each weapon's trail, in the open and against a wall, each case in a child process of its own.</summary>
[Collection(InProcess.Name)]
public sealed class ShotTrailRenderTests
{
    [DisplayFact]
    public void Each_weapons_trail_runs_from_the_muzzle_to_the_dummy_it_hit_in_the_open() => ChildTest.Run<ShotTrailCase>(nameof(ShotTrailCase.In_the_open));

    [DisplayFact]
    public void Each_weapons_trail_stops_at_the_wall_before_the_dummy_and_shows_nothing_past_it() => ChildTest.Run<ShotTrailCase>(nameof(ShotTrailCase.Behind_a_wall));
}
