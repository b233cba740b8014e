/*
 * Drives one bot through its walk, its pauses and its state stream on BotWorld's manual clock.
 * With a FakeAgent a test reads the destinations and speed the controller hands over, and the bot
 * does not really walk; without one, the engine's agent walks the baked grid, so travel and walls
 * count. Way points follow the order of the level's gearPoints, and w.Sent records what would go
 * to the server. Many tests first run 10.5 seconds, to get past the ten-second pause every driven
 * bot starts with.
 */
using System.Numerics;
using Kestrune.Battle;
using Kestrune.Characters;
using Kestrune.Engine;
using Kestrune.Framework;
using Kestrune.Protocol.Game;
using PlayerSubState = Kestrune.Characters.PlayerSubState;

namespace Kestrune.Tests.Battle.Bots;

/// <summary>A driven bot's walk, pauses and stream on the manual clock: a fake agent for the timings, the engine's agent on a baked grid for the walks.</summary>
public sealed class BotNavigationTests
{
    // A 40 x 40 field; the bot starts at the origin, the local player's spawn point is far off in a corner.
    const string Open = """
        { "blocks": [ { "position": [0, -0.5, 0], "size": [40, 1, 40] } ],
          "spawnPoints": [ [-18, 0, -18] ],
          "gearPoints": [ { "position": [10, 1, 0], "amount": [10, 20], "spin": false }, { "position": [0, 1, -12], "amount": [15, 25], "spin": false } ],
          "walkable": [ { "center": [0, 0, 0], "size": [40, 40] } ] }
        """;

    /// <summary>
    /// Length of one clock step, used as the slack for events that are only noticed at frame ends.
    /// </summary>
    const float Frame = 1f / 30f;

    [Fact]
    public void An_appointed_bot_stays_idle_ten_seconds_and_streams_its_state_from_three_seconds_on()
    {
        using var w = new BotWorld(Open);
        var bot = w.Character(-1, Vector3.Zero, CRAFT_ID.BOW);
        w.Character(2, new Vector3(5, 0, 0));
        var agent = new FakeAgent();
        float start = BotWorld.Now;
        var c = w.Drive(bot, agent, BotWorld.Row(CRAFT_ID.BOW));

        // The two runs, 9.9 and 0.3 seconds, lie on either side of the ten-second mark. The
        // readings are stored in between because the assertions come after both.
        w.Run(9.9);
        var destinationsWhilePaused = agent.Destinations.Count;
        bool aimedWhilePaused = c.selectedCraftController is not null || (bot.SubState & PlayerSubState.aim) != 0;
        w.Run(0.3);

        Assert.Equal(0, destinationsWhilePaused);
        Assert.False(aimedWhilePaused);
        Assert.NotNull(c.selectedCraftController);  // the enemy at 5 is shot at once the pause is over
        Assert.True((bot.SubState & PlayerSubState.aim) != 0);
        // The first state is sent one interval of 0.1 s after the three seconds are over, or up to
        // a frame later.
        Assert.InRange(w.Sent.States[0] - start, 3.1f, 3.1f + Frame + 1e-3f);
        for (int i = 1; i < w.Sent.States.Count; i++) Assert.InRange(w.Sent.States[i] - w.Sent.States[i - 1], 0.1f - 1e-3f, 0.1f + Frame + 1e-3f);
        // About 7.1 seconds of the 10.2 are left for sending. An interval of 0.1 s gives some 71
        // states, one stretched by a frame some 53.
        Assert.InRange(w.Sent.States.Count, 50, 75);
    }

    [Fact]
    public void A_bot_walks_to_the_nearer_gear_point_claims_its_minimum_then_walks_to_the_other_and_not_back_within_the_lock()
    {
        using var w = new BotWorld(Open);
        var bot = w.Character(-1, Vector3.Zero);
        w.Drive(bot);

        // From the origin one point is 10 units away and the other 12, so the one at x = 10 comes
        // first. Each claim asks for the lower end of its point's amount, which also tells the two
        // points apart.
        Assert.True(w.RunUntil(() => w.Sent.Gear.Count >= 2, 60), "the bot did not visit both gear points");
        var near = w.Sent.Gear[0];
        var far = w.Sent.Gear[1];
        Assert.Equal((-1, 10), (near.Bot, near.Amount));
        Assert.Equal((-1, 15), (far.Bot, far.Amount));
        // The points lie about 15.6 units apart, near four seconds at a walking speed of 4; the
        // range leaves room for stopping short and for detours.
        Assert.InRange(far.At - near.At, 3f, 15f);

        // The first point is locked for 15 s after its visit: the next claim there comes no sooner.
        Assert.True(w.RunUntil(() => w.Sent.Gear.Count >= 3, 60), "the bot stopped walking");
        var again = w.Sent.Gear[2];
        Assert.Equal(10, again.Amount);
        // Measured from claim to claim, and the amount of 10 above proves that this is the first
        // point again.
        Assert.True(again.At - near.At >= 15f, $"back after {again.At - near.At} s");
        Assert.InRange(Vector3.Distance(bot.transform.position, new Vector3(10, 0, 0)), 0f, 1.5f);
    }

    // The near point stands in a closed pen: the agent gets as close as the pen's wall and stands there.
    const string Penned = """
        { "blocks": [ { "position": [0, -0.5, 0], "size": [40, 1, 40] },
                      { "position": [8, 1, 0], "size": [0.5, 2, 4.5] }, { "position": [12, 1, 0], "size": [0.5, 2, 4.5] },
                      { "position": [10, 1, 2], "size": [4.5, 2, 0.5] }, { "position": [10, 1, -2], "size": [4.5, 2, 0.5] } ],
          "spawnPoints": [ [-18, 0, -18] ],
          "gearPoints": [ { "position": [10, 1, 0], "amount": [10, 20], "spin": false }, { "position": [-14, 1, 0], "amount": [15, 25], "spin": false } ],
          "walkable": [ { "center": [0, 0, 0], "size": [40, 40] } ] }
        """;

    [Fact]
    public void A_bot_held_at_a_wall_for_over_three_seconds_gives_the_point_up_and_leaves_it_locked_for_fifteen()
    {
        using var w = new BotWorld(Penned);
        var bot = w.Character(-1, Vector3.Zero);
        var c = w.Drive(bot);
        // The penned point is listed first, and at 10 units it is also nearer than the open one at
        // 14, so the bot tries it first.
        var pen = c.wayPoints[0];

        Assert.True(w.RunUntil(() => c.dummyTarget == pen.targetObject, 15), "the bot never headed for the penned point");
        float chosen = BotWorld.Now;
        // Giving up stamps arrivalTime just as a visit does. A stamp later than the choice
        // therefore marks the moment the lock began.
        Assert.True(w.RunUntil(() => pen.arrivalTime > chosen, 30), "the bot never gave the penned point up");
        float gaveUp = pen.arrivalTime;
        Assert.True(w.RunUntil(() => w.Sent.Gear.Count >= 1, 30), "the bot did not go on to the open point");
        bool backTooSoon = false;
        // Watches until half a second before the lock of 15 seconds ends, so frame rounding at its
        // edge cannot fail the test.
        while (BotWorld.Now < gaveUp + 14.5f)
        {
            w.Frame();
            backTooSoon |= c.dummyTarget == pen.targetObject;
        }

        // Reaching the wall takes about two seconds at a speed of 4, and the bot must then stand
        // for over three, so roughly five is expected.
        Assert.InRange(gaveUp - chosen, 3f, 8f);
        Assert.Equal(15, w.Sent.Gear[0].Amount);  // the penned point was never claimed
        Assert.DoesNotContain(w.Sent.Gear, g => g.Amount == 10);
        Assert.False(backTooSoon);
        // Also proves that the lock is temporary: the point becomes a target again soon after.
        Assert.True(w.RunUntil(() => c.dummyTarget == pen.targetObject, 10), "the lock did not end");
    }

    // The gas fills the far end of the field (z from 6 to 18) and one gear point with it.
    const string Gassed = """
        { "blocks": [ { "position": [0, -0.5, 0], "size": [40, 1, 40] } ],
          "spawnPoints": [ [-18, 0, -18] ],
          "gasZone": { "origin": [0, 0, 6], "size": [40, 6, 12], "zScale": [0.1, 1] },
          "gearPoints": [ { "position": [0, 1, 8], "amount": [10, 20], "spin": false }, { "position": [0, 1, -12], "amount": [15, 25], "spin": false } ],
          "walkable": [ { "center": [0, 0, 0], "size": [40, 40] } ] }
        """;

    [Fact]
    public void A_gear_point_the_gas_swallows_is_never_chosen_again_even_after_the_gas_is_gone()
    {
        using var w = new BotWorld(Gassed);
        var bot = w.Character(-1, Vector3.Zero);
        var agent = new FakeAgent();
        var c = w.Drive(bot, agent);
        // Starts after one second and expands for one, so the gas has reached its full extent long
        // before the bot's pause ends.
        GasZoneController.I.Init(new TBattleGaszoneInfo { Start_seconds = 1, Total_expansion_seconds = 1, Damage_delay_seconds = 100, Damage = 1 });
        Assert.True(w.RunUntil(() => GasZoneController.I.GasZoneState == eGasZoneState.stagnant, 20));
        // Carries the bot past its starting pause while the gas still covers the first point. Only
        // then is the gas released, to see whether the point comes back.
        w.Run(10);
        GasZoneController.I.Release();

        // The fake agent never arrives, so visits are ended by hand. Four rounds give the
        // controller repeated chances to pick the swallowed point.
        for (int i = 0; i < 4; i++)
        {
            // With no current target the open point's object stands in, so the call has an
            // argument in each round.
            c.OnFailWayPoint(c.dummyTarget ?? c.wayPoints[1].targetObject);  // every visit of the open point ends at once
            c.wayPoints[1].Fail(c, false);
            w.Frame();
        }

        Assert.False(c.wayPoints[0].isEnable);
        Assert.All(agent.Destinations, d => Assert.Equal(new Vector3(0, 1, -12), d));
        // The check on all destinations also passes for an empty list; this one rules that out.
        Assert.NotEmpty(agent.Destinations);
    }

    /// <summary>
    /// Each row holds the event, the craft that hit, whether it was a head shot, and the expected
    /// pause in seconds. Flame throwers appear with both values: a head shot adds no pause, a body
    /// hit adds the usual 1.5.
    /// </summary>
    public static TheoryData<string, CRAFT_ID, bool, float> Pauses => new()
    {
        { "underAttack", CRAFT_ID.WIRE_HOOK, false, 5f },
        { "underAttack", CRAFT_ID.FLAME_THROWER, true, 0f },
        { "underAttack", CRAFT_ID.FLAME_THROWER_PILLAR, true, 0f },
        { "underAttack", CRAFT_ID.FLAME_THROWER, false, 1.5f },
        { "underAttack", CRAFT_ID.BOW, false, 1.5f },
        { "underAttack", CRAFT_ID.GAS_ZONE, false, 1.5f },
        { "dead", CRAFT_ID.NONE, false, 7f },
        { "revive", CRAFT_ID.NONE, false, 1f },
    };

    [Theory]
    [MemberData(nameof(Pauses))]
    public void Hits_deaths_and_revives_pause_the_bot_for_their_time(string what, CRAFT_ID craft, bool headShot, float pause)
    {
        using var w = new BotWorld(Open);
        var bot = w.Character(-1, Vector3.Zero, CRAFT_ID.BOW);
        var c = w.Drive(bot, new FakeAgent());
        // The starting pause must be over, or its remaining time would be measured instead of the
        // event's.
        w.Run(10.5);
        bot.transform.position = new Vector3(3, 0, 4);  // where the revive puts its character

        // The theory passes the event as text, which must match the enum member's name exactly,
        // including case.
        var type = Enum.Parse<eIgEventType>(what);
        object? param = type == eIgEventType.underAttack ? new HitMessage(craft, 2) { isHeadShot = headShot } : null;
        IgEventSystem.I.FireEvent(type, -1, param);

        // pauseNaviTime is a point in time, not a length. For the rows that expect no pause it
        // still lies in the past, and the clamp turns that negative rest into 0.
        Assert.Equal(pause, MathF.Max(c.pauseNaviTime - BotWorld.Now, 0f), 3);
        // A revived character may stand elsewhere, so the controller has to move to it before it
        // walks on.
        if (type == eIgEventType.revive) Assert.Equal(new Vector3(3, 0, 4), c.transform.position);
    }

    [Fact]
    public void The_game_over_of_the_bot_stops_its_controller()
    {
        using var w = new BotWorld(Open);
        var bot = w.Character(-1, Vector3.Zero);
        var agent = new FakeAgent();
        var c = w.Drive(bot, agent);
        w.Run(10.5);
        int destinations = agent.Destinations.Count;
        int states = w.Sent.States.Count;

        IgEventSystem.I.FireEvent(eIgEventType.gameover, -1, null);
        w.Run(5);

        Assert.False(c.gameObject.activeSelf);
        // One destination before the event shows that the bot was active, which gives the
        // unchanged counts their meaning.
        Assert.Equal(1, destinations);
        Assert.Equal(destinations, agent.Destinations.Count);
        Assert.Equal(states, w.Sent.States.Count);
    }

    [Fact]
    public void A_flammable_gas_cloud_slows_the_bot_while_it_stands_in_it_and_for_at_most_one_step_after()
    {
        using var w = new BotWorld(Open);
        var bot = w.Character(-1, Vector3.Zero);
        var agent = new FakeAgent();
        w.Drive(bot, agent);
        w.Run(10.5);
        float normal = agent.speed;

        var speeds = new List<float>();
        for (int i = 0; i < 3; i++)
        {
            // Set anew before each frame, because the slowdown lasts only as long as the state is
            // renewed.
            bot.SetSubState(PlayerSubState.gasGasGas, 1f);  // as the cloud does every frame on the bots within it
            w.Frame();
            speeds.Add(agent.speed);
        }
        // One frame without the state: the speed must be back to normal at its end.
        w.Frame();
        speeds.Add(agent.speed);

        Assert.Equal(4f, normal);  // the class's walking speed
        // Half the normal speed in each of the three frames in the cloud, then the full 4 in the
        // first frame outside it.
        Assert.Equal([2f, 2f, 2f, 4f], speeds);
    }
}
