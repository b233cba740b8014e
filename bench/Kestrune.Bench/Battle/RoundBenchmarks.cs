using System.Globalization;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kestrune.Battle;
using Kestrune.Engine;
using Kestrune.Engine.Content;
using Kestrune.Engine.Hosting;
using Kestrune.Engine.Physics;
using Kestrune.Engine.UI;
using Kestrune.Protocol.Game;
using Kestrune.TestSupport;

namespace Kestrune.Bench.Battle;

/// <summary>
/// The round's per-frame work with 10 players (the notice queue, the scoreboard refresh and the battle
/// timer), which should allocate nothing in steady state; and one range test over 10 candidates on a map
/// of 2,000 static boxes.
/// </summary>
[MemoryDiagnoser]
public class RoundBenchmarks
{
    HeadlessHost host = null!;
    BattleManager battle = null!;
    BattleTimer timer = null!;
    float now;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        var level = new System.Text.StringBuilder("""{ "blocks": [ { "position": [0, -0.5, 0], "size": [400, 1, 400] }""");
        var rng = new System.Random(7);
        for (int i = 1; i < 2000; i++)
        {
            float x = rng.Next(-190, 190), z = rng.Next(-190, 190);
            if (MathF.Abs(x) < 12 && MathF.Abs(z) < 12) x += 30;  // keep the players' square free
            level.Append(CultureInfo.InvariantCulture, $$""", { "position": [{{x}}, 1, {{z}}], "size": [2, 2, 2] }""");
        }
        level.Append("""], "spawnPoints": [[0, 0, 0]] }""");
        MapLevelBuilder.Build(MapLevel.Read(level.ToString(), "bench", new ContentErrors()));

        new GameObject("BattleScene").AddComponent<StubBattleScene>();
        NetBattleRoom.StartLocalPlay();
        battle = new GameObject("BattleManager").AddComponent<BattleManager>();
        for (int i = 0; i < 10; i++)
        {
            var go = new GameObject("P" + i);
            go.transform.position = new Vector3(i - 5, 0, 8);
            go.layer = BattleLayers.RemoteHit;
            go.tag = BattleLayers.TagEnemy;
            var capsule = go.AddComponent<CapsuleCollider>();
            capsule.center = new Vector3(0, 1, 0);
            var p = go.AddComponent<Kestrune.Characters.RemotePlayer>();
            p.Init(new GameUserInfo { Player_id = 100 + i, Name = "p" + i, Life_count = 3 }, go.transform.position, go.transform.rotation);
            battle.GamePlayerAdd(p);
        }
        Kestrune.Engine.Physics.Physics.SyncTransforms();

        timer = new GameObject("BattleTimer").AddComponent<BattleTimer>();
        timer.time = new GameObject("Time").AddComponent<Text>();
        timer.Begin(3600, 0f);
        for (int i = 0; i < 60 * 600; i++) Frame();  // every text of the first ten minutes made once
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    /// <summary>One frame of 1/60 s: the notice queue, the scoreboard of 10 players and the timer's count.</summary>
    [Benchmark]
    public void Frame()
    {
        // The timer runs an hour; the bench goes round its first ten minutes again and again.
        now += 1f / 60f;
        if (now > 600f) now = 0f;
        battle.UpdateNoti();
        battle.UpdateSummary(false);
        timer.Tick(now);
    }

    /// <summary>
    /// A whole engine frame of the scene: the controller's frame step and its start-up routine, which here
    /// waits every frame for an effect registry that never comes (a search of the scene each time).
    /// </summary>
    [Benchmark]
    public void EngineFrame() => host.Step(HeadlessHost.DefaultFrameDelta);

    /// <summary>The sight test of an area hit from the middle of the players' square.</summary>
    [Benchmark]
    public bool RangeTest() => battle.RangeHitTestByRaycast(new Vector3(0, 0, 0), 20f, BattleLayers.WallMask | (1 << BattleLayers.RemoteHit));
}
