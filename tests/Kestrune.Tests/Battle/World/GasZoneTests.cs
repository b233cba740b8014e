using System.Numerics;
using Kestrune.Battle;
using Kestrune.Protocol.Game;

namespace Kestrune.Tests.Battle.World;

/// <summary>The gas zone's timeline on real time, its growth, its ticks and the spawn points it swallows.</summary>
public sealed class GasZoneTests : IDisposable
{
    // The gas spans x and z from -10 to 10 when full, 0 to 6 high; empty of depth at first (z scale 0.1 of 20).
    const string Level = """
        { "blocks": [ { "position": [0, -0.5, 0], "size": [60, 1, 60] } ],
          "spawnPoints": [ { "position": [0, 0, -5], "next": [1] }, [25, 0, 0], [0, 0, 25] ],
          "gasZone": { "origin": [0, 0, -10], "size": [20, 6, 20], "zScale": [0.1, 1] } }
        """;

    static readonly Vector3 Inside = new(0, 1, 0), Outside = new(0, 1, 20);

    readonly WorldFixture w = new(Level);

    public void Dispose() => w.Dispose();

    GasZoneController Gas => GasZoneController.I;

    static TBattleGaszoneInfo Info(short start = 120, short first = 60, short second = 10, short total = 100, short delay = 2) =>
        new() { Start_seconds = start, Warning_first_seconds = first, Warning_second_seconds = second, Total_expansion_seconds = total, Damage_delay_seconds = delay, Damage = 5 };

    string[] Notices() => w.Lines("notice");

    [Fact]
    public void It_warns_at_60_and_110_seconds_and_expands_at_120_growing_along_z_only()
    {
        Gas.Init(Info());
        w.Step(59.95);
        Assert.Empty(Notices());
        w.Step(0.1);
        Assert.Equal(["notice Top_Normal gas_zone_warning2 1"], Notices());
        // Each stage runs from the frame that entered it; the steps end clear of a stage's end, not on it,
        // where the float clock's rounding would decide.
        w.Step(49.9);
        w.Step(0.2);
        Assert.Equal("notice Top_Normal gas_zone_warning1 10", Notices()[^1]);
        Assert.False(Gas.gasZoneColliderObject!.activeSelf);
        w.Step(9.9);
        Assert.Equal(eGasZoneState.waitWarnig1, Gas.GasZoneState);
        w.Step(0.2);
        Assert.Equal(eGasZoneState.expansion, Gas.GasZoneState);
        Assert.Equal("notice Top_Normal gas_zone_warning0", Notices()[^1]);
        Assert.True(Gas.gasZoneColliderObject.activeSelf);

        w.Step(50);

        var scale = Gas.gasZoneColliderObject.transform.localScale;
        Assert.Equal((1f, 1f), (scale.X, scale.Y));
        Assert.Equal((0.1f + 1f) / 2f, scale.Z, 2);
        w.Step(50.1);
        Assert.Equal(eGasZoneState.stagnant, Gas.GasZoneState);
        Assert.Equal(1f, Gas.gasZoneColliderObject.transform.localScale.Z, 4);
        Assert.Equal(Gas.gasZoneEffectTranseform!.position, Gas.gasZoneEffect!.transform.position);
    }

    [Fact]
    public void The_gas_front_comes_from_the_pools_while_the_gas_shows_and_goes_back_when_it_goes()
    {
        Gas.Init(Info(start: 2, first: 1, second: 1, total: 4));
        w.Step(0.5);
        Assert.Null(Gas.gasZoneEffect);
        Assert.Empty(w.Fakes.effects.Taken);
        for (int i = 0; i < 20; i++) w.Step(0.1);
        Assert.Equal(eGasZoneState.expansion, Gas.GasZoneState);
        var front = Assert.Single(w.Fakes.effects.Taken);
        Assert.True(front.Played);
        Assert.Equal(new Vector3(20f, 6f, 1f), front.transform.localScale);
        Gas.SetState(eGasZoneState.disappear);
        Assert.True(front.Released);
        Assert.Null(Gas.gasZoneEffect);
        Assert.Single(w.Fakes.effects.Taken);
    }

    [Theory]
    [InlineData(59, "gas_zone_warning1", "59")]
    [InlineData(60, "gas_zone_warning2", "1")]
    [InlineData(150, "gas_zone_warning2", "2")]
    public void A_warning_shows_minutes_from_one_minute_up_and_seconds_below(int seconds, string key, string arg) =>
        Assert.Equal((key, arg), GasZoneController.RemainTimeNotice(seconds));

    [Fact]
    public void Init_while_waiting_keeps_the_running_time_and_a_later_Init_starts_over_hidden()
    {
        Gas.Init(Info());
        w.Step(30);
        Gas.Init(Info(start: 130));   // would warn at 70 s from now if it restarted
        w.Step(30.05);
        Assert.Equal(eGasZoneState.waitWarnig0, Gas.GasZoneState);

        w.Run(60.3);  // past the second warning's end, which the 0.1 s frames reach only about then
        Assert.Equal(eGasZoneState.expansion, Gas.GasZoneState);
        Gas.Init(Info(start: 20, first: 10, second: 5));
        Assert.Equal(eGasZoneState.wait, Gas.GasZoneState);
        Assert.False(Gas.gasZoneColliderObject!.activeSelf);
        w.Step(10.05);
        Assert.Equal("notice Top_Normal gas_zone_warning1 10", Notices()[^1]);
    }

    // Full gas at once (no warnings, no expansion time); then frames of 0.5 s.
    void FullGas(short delay = 2)
    {
        Gas.Init(Info(start: 0, first: 0, second: 0, total: 0, delay: delay));
        for (int i = 0; i < 6 && Gas.GasZoneState != eGasZoneState.stagnant; i++) w.Step(0.01);
        Assert.Equal(eGasZoneState.stagnant, Gas.GasZoneState);
        w.Log.Clear();
    }

    int Hits(int id) => w.Log.Count(l => l == id + " hit");

    [Fact]
    public void Staying_in_the_gas_is_hit_after_the_delay_then_every_delay_plus_one_frame()
    {
        FullGas();
        w.Local.transform.position = Inside;
        // Armed in the first frame inside (t = 0): hit at 2.0; re-armed at 2.5: hit at 4.5.
        var hitsAt = new List<double>();
        for (int frame = 0; frame <= 10; frame++)
        {
            int before = Hits(1);
            w.Step(frame == 0 ? 0.01 : 0.5);
            if (Hits(1) > before) hitsAt.Add(frame * 0.5);
        }
        Assert.Equal([2.0, 4.5], hitsAt);
    }

    [Theory]
    [InlineData(1.5, 0)]   // left before the tick was due
    [InlineData(2.0, 1)]   // left in the very frame the tick fell due
    public void Leaving_early_deals_nothing_and_leaving_in_the_due_frame_deals_the_tick(double leaveAt, int hits)
    {
        FullGas();
        w.Local.transform.position = Inside;
        w.Step(0.01);                                   // armed: due 2 s from here
        w.Step(leaveAt - 0.5);
        w.Local.transform.position = Outside;
        w.Step(0.5);                                    // the frame at leaveAt, outside
        w.Step(3);

        Assert.Equal(hits, Hits(1));
    }

    [Fact]
    public void Only_the_own_player_and_driven_bots_are_hit_by_this_client()
    {
        w.AddPlayer(2, Inside);
        w.AddPlayer(-3, Inside, drivenBot: true);
        w.Local.transform.position = Outside;
        FullGas();

        w.Run(2.5);

        Assert.Equal((0, 1), (Hits(2), Hits(-3)));
        Assert.Equal(0, Hits(1));
    }

    [Fact]
    public void A_swallowed_spawn_point_closes_and_opens_its_successors_until_the_gas_disappears()
    {
        var points = Kestrune.Engine.GameObject.Find("Setting")!.GetComponentsInChildren<StartPointChecker>();
        points[1].isClosed = true;
        FullGas();
        w.Step(0.1);
        Assert.Equal((true, false), (points[0].isClosed, points[1].isClosed));

        Gas.SetState(eGasZoneState.disappear);
        points[0].isClosed = false;
        w.Run(1);

        Assert.False(points[0].isClosed);
        Assert.False(Gas.gasZoneColliderObject!.activeSelf);
    }

    [Fact]
    public void The_screen_tint_shows_while_the_local_player_is_in_the_gas()
    {
        FullGas();
        w.Local.transform.position = Outside;
        w.Step(0.1);
        Assert.False(Gas.gasZoneCameraEffect!.activeSelf);
        w.Local.transform.position = Inside;
        w.Step(0.1);
        Assert.True(Gas.gasZoneCameraEffect.activeSelf);
    }
}
