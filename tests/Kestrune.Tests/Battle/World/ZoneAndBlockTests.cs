/*
 * Moves characters through battle zones and drives moving blocks by setting the battle timer's
 * second. Zones measure the stay in game time, so those tests step frames with Run. Blocks wait
 * for the timer's second to reach their start or warning, then travel in game time while the
 * second is held. Waits run slightly past or stop slightly short of a deadline to show which side
 * of it an action falls on.
 */
using System.Numerics;
using Kestrune.Battle;
using Kestrune.Engine;
using Kestrune.Engine.Rendering;

namespace Kestrune.Tests.Battle.World;

/// <summary>Battle zones on game time, once per visit; moving blocks on the battle timer's second; the fog.</summary>
public sealed class ZoneAndBlockTests : IDisposable
{
    /// <summary>
    /// Zones, spawn points and moving blocks are found by their index in these lists. The first
    /// block states just its move, so it runs on the defaults; the second warns 10 s before second
    /// 300 and carries spawn point 1, whose next is point 2.
    /// </summary>
    const string Level = """
        { "blocks": [ { "position": [0, -0.5, 0], "size": [100, 1, 100] } ],
          "spawnPoints": [ [40, 0, 40], { "position": [30, 0, -30], "next": [2] }, [35, 0, -30] ],
          "zones": [ { "kind": "wrapIn", "position": [0, 1.5, 0], "size": [6, 3, 6], "destination": [1, 1, 1] },
                     { "kind": "fallen", "position": [20, 1.5, 0], "size": [6, 3, 6] },
                     { "kind": "detect", "position": [-20, 1.5, 0], "size": [6, 3, 6], "lamp": [-20, 4, 0] },
                     { "kind": "jumpLauncher", "position": [0, 1.5, 20], "size": [4, 3, 4], "path": [[0, 8, 26], [0, 1, 32]], "ease": "OutQuad", "time": 2 } ],
          "movingBlocks": [ { "position": [-30, 10, -30], "size": [4, 1, 4], "move": "loop" },
                            { "position": [30, 10, -30], "size": [4, 1, 4], "move": "dropOut", "startDelay": 300, "warning": 10, "spawns": [1], "fieldObject": true } ],
          "fog": { "mode": "Exponential", "density": 0.02, "start": 20 } }
        """;

    /// <summary>
    /// Outside the four zones, so moving here ends a visit.
    /// </summary>
    static readonly Vector3 Away = new(40, 1, 40);

    readonly WorldFixture w = new(Level);
    /// <summary>
    /// Field initialisers run in order, so the fixture has set up the engine host before this
    /// object is made.
    /// </summary>
    readonly BattleTimer timer = new GameObject("BattleTimer").AddComponent<BattleTimer>();

    public void Dispose()
    {
        RenderSettings.Reset();
        w.Dispose();
    }

    static Vector3 ZoneAt(int i) => GameObject.Find("Zone" + i)!.transform.position;

    [Fact]
    public void A_warp_acts_after_the_stay_once_per_visit()
    {
        var me = w.Local.transform;
        // Inside the 6 by 3 by 6 zone but away from the destination (1, 1, 1), so that a warp
        // shows as a change of position.
        me.position = ZoneAt(0) + new Vector3(-2, -0.5f, -2);
        w.Run(1.5);
        me.position = Away;                       // left within 2 s: no warp
        w.Run(0.5);
        me.position = ZoneAt(0) + new Vector3(-2, -0.5f, -2);
        // The zone gives no delay, so the default stay of 2 s applies; 2.3 s leaves room for the
        // frames in which entry is noticed.
        w.Run(2.3);
        Assert.Equal(new Vector3(1, 1, 1), me.position);

        // The destination lies within the zone, so the warp did not end the visit. 4 s is twice
        // the delay, enough for a repeat to show.
        me.position = new Vector3(-1, 1, -1);     // still inside the same zone: no second warp
        w.Run(4);
        Assert.Equal(new Vector3(-1, 1, -1), me.position);

        me.position = Away;
        w.Run(0.5);
        me.position = new Vector3(-1, 1, -1);
        w.Run(2.3);
        Assert.Equal(new Vector3(1, 1, 1), me.position);
    }

    [Fact]
    public void A_fall_out_moves_the_own_player_and_a_driven_bot_and_leaves_a_remote_human_alone()
    {
        w.AddPlayer(2, ZoneAt(1));
        w.AddPlayer(-3, ZoneAt(1), drivenBot: true);
        w.Local.transform.position = ZoneAt(1);
        w.Step(0.05);

        // Remote player 2 stands in the zone too but must add no line. Sorting makes the result
        // independent of the order in which the zone handles its visitors.
        Assert.Equal(["1 warp", "bot -3 warp"], w.Log.Where(l => l.EndsWith(" warp", StringComparison.Ordinal)).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_detect_zone_marks_remote_players_and_its_lamp_goes_off_when_anyone_leaves()
    {
        var lamp = GameObject.Find("Zone2")!.GetComponent<BattleZone>()!.detectLight!;
        var remote = w.AddPlayer(2, ZoneAt(2));
        w.Local.transform.position = ZoneAt(2);
        w.Step(0.05);
        Assert.True(lamp.activeSelf);
        Assert.Contains("mark enemy Player2 100", w.Log);

        remote.transform.position = Away;
        w.Step(0.05);

        // The local player is still inside: one leaver is enough to switch the lamp off.
        Assert.False(lamp.activeSelf);
        Assert.Contains("unmark enemy Player2", w.Log);
    }

    [Fact]
    public void A_jump_launcher_flies_the_own_player_along_its_path()
    {
        var me = w.Local.transform;
        me.position = ZoneAt(3);
        w.Run(2.1);
        // The first run covers the default 2 s stay; this second is about half of the 2 s flight,
        // which is near the high node at y = 8.
        w.Run(1);
        Assert.True(me.position.Y > 3f, $"mid-flight height {me.position.Y}");
        w.Run(1.5);
        Assert.True(Vector3.Distance(new Vector3(0, 1, 32), me.position) < 0.01f, $"landed at {me.position}");
    }

    LaputaBlock Block(int i) => GameObject.Find("MovingBlock" + i)!.GetComponent<LaputaBlock>()!;

    [Fact]
    public void The_dropping_block_clears_and_closes_at_290_sinks_at_300_and_is_gone_after_15_units()
    {
        var block = Block(1);
        var field = block.transform.Find(LaputaBlock.FieldObjectName)!.gameObject;
        var points = GameObject.Find("Setting")!.GetComponentsInChildren<StartPointChecker>();
        // Point 2 is the successor of point 1. Closing it beforehand shows whether the block's
        // closing of point 1 opens it again.
        points[2].isClosed = true;
        // The warning is due at 300 - 10 = 290, so one second earlier the field object must still
        // be there.
        timer.second = 289;
        w.Run(1);
        Assert.True(field.activeSelf);

        timer.second = 290;
        w.Run(1);
        Assert.False(field.activeSelf);
        Assert.Equal((true, true), (points[1].isClosed, points[2].isClosed));   // closed directly: the successor stays closed
        Assert.Equal(10f, block.transform.position.Y, 3);

        timer.second = 300;
        // At the default speed of 1 unit per second, 10 s bring the block from y = 10 to 0. The
        // timer stays at 300, so the travel runs on frame time.
        w.Run(10);
        Assert.Equal(0f, block.transform.position.Y, 0);
        Assert.Equal(-10f, points[1].transform.position.Y, 0);   // its spawn point rides along
        // 15.5 s in all, just past the default distance of 15 units, after which the block is
        // switched off.
        w.Run(5.5);
        Assert.False(block.gameObject.activeSelf);
    }

    [Fact]
    public void The_looping_block_with_the_defaults_sinks_15_rests_30_rises_30_rests_and_sinks_30()
    {
        var block = Block(0);
        float y0 = block.transform.position.Y;
        float Y() => block.transform.position.Y - y0;
        timer.second = 4;
        w.Run(2);
        Assert.Equal(0f, Y(), 3);

        timer.second = 5;                          // the move starts here (t = 0)
        w.Run(15.2);
        Assert.Equal(-15f, Y(), 1);
        // t = 44.7, just before the 30 s rest that began at 15 ends at 45.
        w.Run(29.5);
        Assert.Equal(-15f, Y(), 1);                // resting
        // t = 75.7: the rise of 30 units took from 45 to 75.
        w.Run(31);
        Assert.Equal(15f, Y(), 1);                 // rose 30 to 15 above the start
        w.Run(29);
        Assert.Equal(15f, Y(), 1);                 // resting again
        // The second rest ends at 105 and the descent of 30 units at 135; this is t = 135.2.
        w.Run(30.5);
        Assert.Equal(-15f, Y(), 1);
    }

    [Fact]
    public void In_local_play_the_timer_stays_at_0_and_blocks_stand_still()
    {
        float y = Block(0).transform.position.Y;
        // A minute is far beyond the default start at second 5, so a block that counted game time
        // instead of the timer's second would have moved.
        w.Run(60, frame: 0.5);
        Assert.Equal(y, Block(0).transform.position.Y);
    }

    [Fact]
    public void The_fog_is_on_with_the_level_s_mode_and_ends_10_beyond_its_start()
    {
        w.Step();
        Assert.True(RenderSettings.fog);
        // The level gives a start of 20 and no end; the 30 is derived as start plus 10.
        Assert.Equal((FogMode.Exponential, 0.02f, 20f, 30f),
            (RenderSettings.fogMode, RenderSettings.fogDensity, RenderSettings.fogStartDistance, RenderSettings.fogEndDistance));
    }
}
