/*
 * Tests the craft users a bot controller makes from its rows, one per craft it can serve. BotWorld
 * supplies the round, the characters and a manual clock, and Drive attaches a controller to a bot.
 * Some tests call a user's CheckProcess, Use and UseProcess directly to isolate one step; others
 * let frames pass and watch selectedCraftController, which is set while a use runs and null
 * between uses. The last two tests deal with the layer masks that decide what a bot's shot can
 * hit.
 */
using System.Numerics;
using Kestrune.Battle;
using Kestrune.Characters;
using Kestrune.Crafts;
using Kestrune.Protocol.Game;
using PlayerSubState = Kestrune.Characters.PlayerSubState;
using Random = Kestrune.Engine.Random;

namespace Kestrune.Tests.Battle.Bots;

/// <summary>The bots' craft users: the target they pick, their timing, their spread and what they fire.</summary>
public sealed class BotCraftUserTests
{
    // A bot at the origin, an enemy at 6 on +x and one at 8 on +z; a wall may stand between the bot and the 6, or behind it.
    static string Level(string? wall) => $$"""
        { "blocks": [ { "position": [0, -0.5, 0], "size": [80, 1, 80] }{{(wall is null ? "" : ", { \"position\": [" + wall + ", 1.5, 0], \"size\": [0.5, 3, 2] }")}} ],
          "spawnPoints": [ [-30, 0, -30] ],
          "walkable": [ { "center": [0, 0, 0], "size": [80, 80] } ] }
        """;

    /// <summary>
    /// One step of the manual clock. Events are only noticed at frame ends, so the time limits
    /// below allow a frame or two of slack.
    /// </summary>
    const float Frame = 1f / 30f;

    /// <summary>
    /// The expected value is the id of the chosen enemy: 2 stands at distance 6, 3 at distance 8.
    /// Each case that expects 3 makes the nearer enemy unfit in one way; a wall at x = 3 does it by
    /// standing in the line of sight.
    /// </summary>
    [Theory]
    [InlineData(null, "", 2)]
    [InlineData("3", "", 3)]
    [InlineData("7.5", "", 2)]         // a wall behind the target does not hide it
    [InlineData(null, "invisible", 3)]
    [InlineData(null, "invisible detected", 2)]
    [InlineData(null, "dead", 3)]
    [InlineData(null, "retired", 3)]
    [InlineData(null, "team-mate", 3)]
    public void A_bot_picks_the_nearest_visible_enemy_in_range(string? wall, string near, int expected)
    {
        using var w = new BotWorld(Level(wall));
        var bot = w.Character(-1, Vector3.Zero, CRAFT_ID.BOW);
        var six = w.Character(2, new Vector3(6, 0, 0));
        var eight = w.Character(3, new Vector3(0, 0, 8));
        // Contains lets "invisible detected" set both states, and detection then cancels the
        // invisibility. The other words must match exactly.
        if (near.Contains("invisible", StringComparison.Ordinal)) six.SetSubState(PlayerSubState.invisible, 1f);
        if (near.Contains("detected", StringComparison.Ordinal)) six.SetSubState(PlayerSubState.detected, 1f);
        if (near == "dead") six._state = PlayerState.Dead;
        if (near == "retired") six._state = PlayerState.Retire;
        if (near == "team-mate")
        {
            // Without a team battle the team index would not matter. The far enemy gets a
            // different index, so that one valid target remains.
            NetBattleRoom.I.isTeamBattle = true;
            six.teamIdx = bot.teamIdx;
            eight.teamIdx = bot.teamIdx + 1;
        }
        w.Frame();
        // A check range of 10 covers both enemies, so range never decides a case.
        var c = w.Drive(bot, null, BotWorld.Row(CRAFT_ID.BOW, checkRange: 10));
        var user = Assert.IsType<AiCraftControllerDefaultCraft>(Assert.Single(c.craftControllers));

        Assert.True(user.CheckProcess());
        Assert.Same((expected == 2 ? six : eight).transformForAutoTarget, user.target);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void After_a_shot_the_next_use_comes_one_to_two_cool_times_after_the_shot_step_ends(int seed)
    {
        using var w = new BotWorld(Level(null));
        var bot = w.Character(-1, Vector3.Zero, CRAFT_ID.BOW);
        w.Character(2, new Vector3(6, 0, 0));
        var c = w.Drive(bot, new FakeAgent(), BotWorld.Row(CRAFT_ID.BOW, coolTime: 4));
        var weapon = (BotTestWeapon)bot.GetCraft(CRAFT_ID.BOW)!;
        // Seeded after the setup, so random draws made while the world is built do not shift the
        // sequence the wait is drawn from.
        Random.InitState(seed);

        Assert.True(w.RunUntil(() => c.selectedCraftController is not null, 15));
        float firstUse = BotWorld.Now;
        Assert.True(w.RunUntil(() => c.selectedCraftController is null, 5));
        float shotStepEnded = BotWorld.Now;
        Assert.True(w.RunUntil(() => c.selectedCraftController is not null, 15));
        float nextUse = BotWorld.Now;

        // A newly driven bot pauses for ten seconds, so even with an enemy in range the first use
        // begins only then.
        Assert.InRange(firstUse, 10f, 10f + 2 * Frame);
        // The second use has only just been selected when the waiting ends, so it has not fired
        // yet and one shot is on record.
        Assert.Single(weapon.Shots);
        // With a cool time of 4 the wait lies between 4 and 8 seconds, counted from the end of the
        // shot step and not from the start of the use. A frame on either side covers the polling.
        Assert.InRange(nextUse - shotStepEnded, 4f - Frame, 8f + Frame);
        Assert.Contains(w.Sent.Attacks, a => a.Bot == -1 && a.Info.Attacker_network_id == -1);  // the shot is reported in the bot's name
    }

    [Fact]
    public void The_spread_at_half_range_stays_within_half_the_row_sideways_and_up()
    {
        using var w = new BotWorld(Level(null));
        var bot = w.Character(-1, Vector3.Zero, CRAFT_ID.TASER_GUN);
        // Half the weapon's range should halve the row's spread: 1 sideways becomes 0.5 and 0.5 up
        // becomes 0.25, the limits asserted in the loop.
        var target = w.Character(2, new Vector3(BotWorld.WeaponRange / 2, 0, 0));
        var c = w.Drive(bot, new FakeAgent(), BotWorld.Row(CRAFT_ID.TASER_GUN, checkRange: 30, aim: 0.2f, sideways: 1, up: 0.5f));
        var user = (AiCraftControllerDefaultCraft)c.craftControllers[0];
        float widest = 0f, highest = 0f;
        for (int seed = 1; seed <= 12; seed++)
        {
            Random.InitState(seed);
            Assert.True(user.CheckProcess());
            user.Use();
            // The user is stepped by hand until it leaves its Aim step; only then is aimPosition
            // read.
            while (user.StepName == "Aim")
            {
                w.Frame();
                user.UseProcess();
            }
            var off = user.aimPosition - target.transformForAutoTarget.position;
            // The offset is split along the bot's own axes, since the row's two values are meant
            // sideways and upwards as the bot sees them. Any offset along its line of view is
            // ignored.
            float side = MathF.Abs(Vector3.Dot(off, bot.transform.right));
            float up = MathF.Abs(Vector3.Dot(off, bot.transform.up));
            Assert.InRange(side, 0f, 0.5f + 1e-3f);
            Assert.InRange(up, 0f, 0.25f + 1e-3f);
            widest = MathF.Max(widest, side);
            highest = MathF.Max(highest, up);
            // Ends the use, so that the next seed starts from a fresh one.
            user.Cancel();
        }
        // The limits in the loop would also hold with no spread at all. Over twelve seeds the
        // widest offsets must therefore pass 60 percent of their limits.
        Assert.True(widest > 0.3f && highest > 0.15f, $"the spread did not scale: {widest}, {highest}");
    }

    [Fact]
    public void A_flame_thrower_bot_aims_ends_its_aim_and_never_fires()
    {
        using var w = new BotWorld(Level(null));
        var bot = w.Character(-1, Vector3.Zero, CRAFT_ID.FLAME_THROWER);
        w.Character(2, new Vector3(6, 0, 0));
        var c = w.Drive(bot, new FakeAgent(), BotWorld.Row(CRAFT_ID.FLAME_THROWER, coolTime: 0.5f));
        var weapon = (BotTestWeapon)bot.GetCraft(CRAFT_ID.FLAME_THROWER)!;
        int uses = 0;
        bool aimed = false;
        bool wasRunning = false;
        // The first ten seconds are the starting pause, which leaves about ten for repeated uses
        // at a cool time of 0.5.
        while (BotWorld.Now < 20f)
        {
            w.Frame();
            aimed |= (bot.SubState & PlayerSubState.aim) != 0;
            bool running = c.selectedCraftController is not null;
            // Counts the change from idle to running, so a use lasting many frames counts once.
            if (running && !wasRunning) uses++;
            wasRunning = running;
        }

        Assert.True(aimed);
        Assert.True(uses >= 2, $"{uses} uses");
        // The clock may stop in the middle of the last use, whose aim has then not ended yet;
        // hence one less is accepted.
        Assert.True(weapon.EndAims >= uses - 1);
        Assert.Empty(weapon.Shots);
    }

    [Fact]
    public void A_grenade_row_makes_no_user_and_the_tuning_record_keeps_its_mask_after_two_bots()
    {
        using var w = new BotWorld(Level(null));
        // The tuning record is shared by all weapons of this craft. A bot adds its extra layer to
        // its own weapon's mask, and writing it to the record would change the other characters'
        // shots as well.
        var record = (CommonCraftWeaponInitData)CraftSettingsManager.I.Get(CRAFT_ID.BOW)!;
        int before = record.raycastLayerMask.value;
        var one = w.Character(-1, Vector3.Zero, CRAFT_ID.BOW, CRAFT_ID.GRENADE);
        var two = w.Character(-2, new Vector3(4, 0, 0), CRAFT_ID.BOW);
        var rows = new[] { BotWorld.Row(CRAFT_ID.GRENADE), BotWorld.Row(CRAFT_ID.BOW) };
        var first = w.Drive(one, null, rows);
        var second = w.Drive(two, null, rows);

        var user = Assert.IsType<AiCraftControllerDefaultCraft>(Assert.Single(first.craftControllers));
        Assert.Equal(CRAFT_ID.BOW, user.initData.craftId);
        Assert.Single(second.craftControllers);
        Assert.Equal(before, record.raycastLayerMask.value);
        // The record must lack the bot layer from the start, or the comparison in the loop would
        // pass without the bit ever being added. Layer n is bit n of the mask.
        Assert.Equal(0, before & (1 << BattleLayers.BotShot));
        foreach (var bot in new[] { one, two })
            Assert.Equal(before | (1 << BattleLayers.BotShot), ((CraftWeaponBase)bot.GetCraft(CRAFT_ID.BOW)!).raycastLayerMask);
    }

    [Fact]
    public void The_own_character_gets_a_body_only_the_driven_bots_shots_meet_and_its_walk_is_not_lifted_by_it()
    {
        using var w = new BotWorld(Level(null));
        var user = Kestrune.Tests.Characters.CharacterWorld.User(LocalPlay.LocalPlayerId);
        var local = (LocalPlayer)CharacterManager.Make(user, true);
        local.Init(user, new Vector3(8, 0, 0), Quaternion.Identity);
        w.Battle.GamePlayerAdd(local);
        w.Battle.SetLocalPlayer(local);
        local.InitWhenStart();
        var bot = w.Character(-1, Vector3.Zero, CRAFT_ID.BOW);
        w.Drive(bot, null, BotWorld.Row(CRAFT_ID.BOW));
        var weapon = (CraftWeaponBase)bot.GetCraft(CRAFT_ID.BOW)!;
        var record = (CommonCraftWeaponInitData)CraftSettingsManager.I.Get(CRAFT_ID.BOW)!;
        // A second of frames gives the character time to rise if its ground check met its own
        // body; the height assertion at the end relies on this.
        w.Run(1);

        // Both rays leave from the same point, one unit above the ground, towards the character at
        // x = 8. Only the mask differs, so the mask alone explains why one hits and the other does
        // not.
        var from = new Vector3(0, 1, 0);
        bool botSees = Kestrune.Engine.Physics.Physics.Raycast(from, Vector3.UnitX, out var hit, 20f, weapon.raycastLayerMask);
        bool othersSee = Kestrune.Engine.Physics.Physics.Raycast(from, Vector3.UnitX, out _, 20f, record.raycastLayerMask.value);

        Assert.True(botSees);
        Assert.Equal(BattleLayers.TagPlayer, hit.collider.tag);
        Assert.Same(local, Kestrune.Crafts.WeaponEffects.VictimOf(hit));
        Assert.False(othersSee);
        Assert.Equal(0f, local.transform.position.Y, 3);
    }
}
