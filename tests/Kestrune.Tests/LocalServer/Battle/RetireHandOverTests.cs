/*
 * Plays a battle of two humans and one or two bots, takes one human out of it, and checks through
 * the server's replies, notifications and log whose claims still count. Each test first asks the
 * fixture which human drives the bots, since either may, and names the two players from that. One
 * then gives up or exits the room, and claims go out over a chosen connection on behalf of a
 * chosen player or bot. Time moves by the fixture's clock, so pace and grace depend on the Advance
 * calls between claims.
 */
using Kestrune.LocalServer.Game.Battle;
using Kestrune.Net;
using Kestrune.Protocol.Game;
using static Kestrune.Tests.LocalServer.Battle.BattleFixture;
using Game = Kestrune.Protocol.Game.GameClientService;

namespace Kestrune.Tests.LocalServer.Battle;

/// <summary>After one human retires the other plays on: his own hits and those of the bots he now drives are booked.</summary>
public class RetireHandOverTests
{
    /// <summary>
    /// The attacker is whoever the claim names, not whoever sends it. The tests can therefore send
    /// a bot's hit over either human's connection and see which one the server accepts.
    /// </summary>
    static TBattleAttackInfo Hit(int attacker, int victim, CRAFT_ID craft) =>
        new() { Attacker_network_id = attacker, Victim_network_id = victim, Craft_id = craft, Tag = "", Collider_name = "" };

    [Theory]
    [InlineData(true, false)]   // the bots' driver gives up
    [InlineData(false, false)]  // the other one does
    [InlineData(true, true)]    // the driver gives up, then his connection closes
    public async Task The_one_left_keeps_hitting_bots_and_his_bots_keep_hitting(bool driverLeaves, bool thenCloses)
    {
        var logs = new Kestrune.Tests.Session.CapturingLoggerFactory();
        await using BattleFixture f = await StartAsync(humans: 2, roomSize: 4, logs: logs);
        // Single also demands that one human drives both bots; split between the two, the test
        // would stop here.
        int driver = f.Owners.Values.Distinct().Single();
        // Picks by comparing two truths: if B drives and driverLeaves is true, A's test is false,
        // false == true fails, and B leaves. With driverLeaves false, A leaves.
        Human leaver = (f.A.PlayerId == driver) == driverLeaves ? f.A : f.B;
        Human stayer = leaver == f.A ? f.B : f.A;
        Assert.Equal(NetErrorCode.Success, (await leaver.Game.CallAsync<Game.C2G_BattleGiveUp_result>("C2G_BattleGiveUp", new Game.C2G_BattleGiveUp_args())).Success!.Net_err!.Code);
        // One appointment is awaited per bot, two here, so the hand-over is known to be complete
        // before the stayer claims for them. When the other human leaves, the stayer already
        // drives them and nothing is awaited.
        if (driverLeaves)
            foreach (GameUserInfo _ in f.Bots)
                Assert.Equal(stayer.PlayerId, (await stayer.Game.NotificationAsync<Game.G2C_BattleAppointAIOwnerNotify_args>("G2C_BattleAppointAIOwnerNotify")).Owner_player_id);
        if (thenCloses)
        {
            await leaver.Game.DisposeAsync();
            f.Humans.Remove(leaver);
        }
        CRAFT_ID weapon = f.Weapon(stayer.PlayerId);
        for (int round = 0; round < 20; round++)
        {
            // Half a second a round keeps the claims within the weapon's pace; without it the
            // repeated hits would run into the pace limit.
            f.Clock.Advance(TimeSpan.FromSeconds(0.5));
            foreach (GameUserInfo bot in f.Bots)
            {
                Assert.Equal(NetErrorCode.Success, (await UnderAttackAsync(stayer, bot.Player_id, Hit(stayer.PlayerId, bot.Player_id, weapon))).Code);
                // Zero damage books the claim without taking health, so the bots outlast all
                // twenty rounds.
                Assert.Equal(NetErrorCode.Success, (await DamageAsync(stayer, stayer.PlayerId, bot.Player_id, 0, weapon)).Code);
                CRAFT_ID its = f.Weapon(bot.Player_id);
                Assert.Equal(NetErrorCode.Success, (await AttackAsync(stayer, bot.Player_id)).Code);
                Assert.Equal(NetErrorCode.Success, (await UnderAttackAsync(stayer, stayer.PlayerId, Hit(bot.Player_id, stayer.PlayerId, its))).Code);
            }
        }
        Assert.Equal(0, logs.Count("refused: "));
    }

    // Leaving the room mid-battle leaves the battle as a disconnect does.
    [Fact]
    public async Task Leaving_the_room_mid_battle_retires_the_player_and_hands_his_bots_over()
    {
        await using BattleFixture f = await StartAsync(humans: 2, roomSize: 3);
        int bot = f.Bots.Single().Player_id;
        Human driver = f.Owners[bot] == f.A.PlayerId ? f.A : f.B;
        Human other = driver == f.A ? f.B : f.A;
        var exit = (await driver.Game.CallAsync<Game.C2G_ExitRoom_result>("C2G_ExitRoom", new Game.C2G_ExitRoom_args())).Success!;
        Assert.Equal((NetErrorCode.Success, true), (exit.Net_err!.Code, exit.Is_succ));
        // The exit reply only answers the leaver, so the effect on the battle is read from the
        // other's connection. Is_disconnected is true although his connection is still open.
        var retire = await other.Game.NotificationAsync<Game.G2C_BattlePlayerRetireNotify_args>("G2C_BattlePlayerRetireNotify");
        Assert.Equal((driver.PlayerId, true), (retire.Player_id, retire.Info!.Is_disconnected));
        Assert.Equal(other.PlayerId, (await other.Game.NotificationAsync<Game.G2C_BattleAppointAIOwnerNotify_args>("G2C_BattleAppointAIOwnerNotify")).Owner_player_id);
    }

    // The bots' driver gives up: what his client sent for them before it read the hand-over still counts, a while.
    [Fact]
    public async Task The_former_driver_s_claims_for_his_bots_land_within_the_grace_and_are_refused_after_it()
    {
        var logs = new Kestrune.Tests.Session.CapturingLoggerFactory();
        await using BattleFixture f = await StartAsync(humans: 2, roomSize: 3, logs: logs);
        int bot = f.Bots.Single().Player_id;
        Human driver = f.Owners[bot] == f.A.PlayerId ? f.A : f.B;
        Human other = driver == f.A ? f.B : f.A;
        CRAFT_ID its = f.Weapon(bot);
        Assert.Equal(NetErrorCode.Success, (await driver.Game.CallAsync<Game.C2G_BattleGiveUp_result>("C2G_BattleGiveUp", new Game.C2G_BattleGiveUp_args())).Success!.Net_err!.Code);
        f.Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(NetErrorCode.Success, (await RelayAsync(driver, Payload(Kestrune.Battle.RelayedCalls.RpcOnStartInvincible, bot))).Code);
        Assert.Equal(NetErrorCode.Success, (await UnderAttackAsync(driver, other.PlayerId, Hit(bot, other.PlayerId, its))).Code);
        Assert.Equal(NetErrorCode.Success, (await DamageAsync(driver, bot, other.PlayerId, 1, its)).Code);
        Assert.Equal(0, logs.Count("refused: "));

        // With the second already passed, this full grace puts the hand-over one second beyond it,
        // and the hit accepted above is now refused.
        f.Clock.Advance(new BattleRoomOptions().HandOverGrace);
        Assert.Equal(NetErrorCode.UnknownError, (await UnderAttackAsync(driver, other.PlayerId, Hit(bot, other.PlayerId, its))).Code);
        Assert.Equal(1, logs.Count("refused: a hit by another player"));
        // The new driver acts for it all along.
        Assert.Equal(NetErrorCode.Success, (await UnderAttackAsync(other, other.PlayerId, Hit(bot, other.PlayerId, its))).Code);
    }
}
