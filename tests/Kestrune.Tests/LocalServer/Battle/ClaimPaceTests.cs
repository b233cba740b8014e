using System.Numerics;
using Kestrune.Battle;
using Kestrune.LocalServer.Game.Battle;
using Kestrune.Net;
using Kestrune.Protocol.Game;
using static Kestrune.Tests.LocalServer.Battle.BattleFixture;
using Game = Kestrune.Protocol.Game.GameClientService;

namespace Kestrune.Tests.LocalServer.Battle;

/// <summary>Hits and uses are held to the craft's pace and reach, with room for the wire's jitter.</summary>
public class ClaimPaceTests
{
    static TBattleAttackInfo Hit(int attacker, int victim, CRAFT_ID craft) =>
        new() { Attacker_network_id = attacker, Victim_network_id = victim, Craft_id = craft, Tag = "", Collider_name = "" };

    static Task<NetError> StreamAsync(Human by, int sender, Vector3 at) =>
        RelayAsync(by, NetBattle.BuildPayload(RelayedCalls.RpcOnNetSerializeView, sender, [at, Quaternion.Identity, (byte)0, "", 0, 0]));

    // The bow fires every half second. Gaps of 0.1 s and 0.9 s in turn keep that pace on average, as a jittery
    // wire delivers it; a stall of 1.4 s then a burst of what waited is the same pace too.
    [Fact]
    public async Task A_client_at_its_crafts_pace_is_never_refused_however_the_wire_bunches_it()
    {
        await using BattleFixture f = await StartAsync(humans: 2, roomSize: 3);
        int a = f.A.PlayerId, bot = f.Bots.Single().Player_id;
        CRAFT_ID bow = f.Weapon(a);
        Assert.Equal(CRAFT_ID.BOW, bow);
        for (int shot = 0; shot < 40; shot++)
        {
            f.Clock.Advance(TimeSpan.FromSeconds(shot % 2 == 0 ? 0.1 : 0.9));
            Assert.Equal(NetErrorCode.Success, (await UnderAttackAsync(f.A, bot, Hit(a, bot, bow))).Code);
            Assert.Equal(NetErrorCode.Success, (await DamageAsync(f.A, a, bot, 0, bow)).Code);
        }
        f.Clock.Advance(TimeSpan.FromSeconds(1.4));
        for (int shot = 0; shot < 3; shot++)
            Assert.Equal(NetErrorCode.Success, (await UnderAttackAsync(f.A, bot, Hit(a, bot, bow))).Code);
        // Crafts used at their cool-down: the hyper stealth every 15 s, early by a second's jitter.
        CRAFT_ID stealth = f.Row(a).Craft_init_list!.Select(c => c.Craft_id).First(c => c == CRAFT_ID.HYPER_STEALTH);
        for (int use = 0; use < 4; use++)
        {
            await FillGearAsync(f.A, 100);
            f.Clock.Advance(TimeSpan.FromSeconds(use % 2 == 0 ? 14 : 16));
            Assert.Equal(NetErrorCode.Success, (await UseCraftAsync(f.A, stealth)).Net_err!.Code);
        }
    }

    // Four times the bow's pace: past the bucket's depth every claim is refused, not booked and not relayed.
    [Fact]
    public async Task Claims_faster_than_the_craft_are_refused_and_not_applied()
    {
        await using BattleFixture f = await StartAsync(humans: 2, roomSize: 3);
        int a = f.A.PlayerId, b = f.B.PlayerId;
        CRAFT_ID bow = f.Weapon(a);
        Fighter victim = f.Battle.Find(b)!;
        int hits = 0, damaged = 0;
        for (int shot = 0; shot < 40; shot++)
        {
            f.Clock.Advance(TimeSpan.FromSeconds(0.125));
            if ((await UnderAttackAsync(f.A, b, Hit(a, b, bow))).Code == NetErrorCode.Success)
                hits++;
            if ((await DamageAsync(f.A, a, b, 1, bow)).Code == NetErrorCode.Success)
                damaged++;
        }
        // 5 s at 2 shots a second, plus the depth (3 for a second's jitter and 2 for a shot's extra hits).
        Assert.InRange(hits, 10, 15);
        Assert.Equal(hits, damaged);
        Assert.Equal(victim.MaxHealth - damaged, victim.Health);
        Assert.Equal(NetErrorCode.Success, (await AttackAsync(f.B, b)).Code);
        await f.A.Game.NotificationAsync<Game.G2C_BattleAttackNotify_args>("G2C_BattleAttackNotify");
        for (int i = 0; i < hits; i++)
            await f.B.Game.NotificationAsync<Game.G2C_BattleUnderAttackNotify_args>("G2C_BattleUnderAttackNotify");
        Assert.Equal(NetErrorCode.Success, (await AttackAsync(f.A, a)).Code);
        await f.B.Game.NotificationAsync<Game.G2C_BattleAttackNotify_args>("G2C_BattleAttackNotify");
        Assert.DoesNotContain("G2C_BattleUnderAttackNotify", f.B.Game.Received());
    }

    // The bow reaches 50; 5 more for bodies and knock-backs, and each player may have sprinted (6.5 a second)
    // for the tolerance's second plus the age of his last position.
    [Theory]
    [InlineData(40, 0, true)]
    [InlineData(90, 0, false)]
    [InlineData(150, 10, true)]
    [InlineData(1000, 10, false)]
    public async Task A_hit_lands_only_within_the_crafts_reach_of_the_last_streamed_positions(float apart, int ageSeconds, bool lands)
    {
        await using BattleFixture f = await StartAsync(humans: 2, roomSize: 3);
        int a = f.A.PlayerId, b = f.B.PlayerId;
        CRAFT_ID bow = f.Weapon(a);
        Assert.Equal(NetErrorCode.Success, (await StreamAsync(f.A, a, new Vector3(3, 1, 4))).Code);
        Assert.Equal(NetErrorCode.Success, (await StreamAsync(f.B, b, new Vector3(3, 1, 4 + apart))).Code);
        f.Clock.Advance(TimeSpan.FromSeconds(ageSeconds));
        NetErrorCode expected = lands ? NetErrorCode.Success : NetErrorCode.UnknownError;
        Assert.Equal(expected, (await UnderAttackAsync(f.A, b, Hit(a, b, bow))).Code);
        Assert.Equal(expected, (await DamageAsync(f.A, a, b, 1, bow)).Code);
        Assert.Equal(f.Battle.Find(b)!.MaxHealth - (lands ? 1 : 0), f.Battle.Find(b)!.Health);
    }

    // A revived player stands at a spawn point, not where he streamed from before his death.
    [Fact]
    public async Task A_revive_forgets_the_position_streamed_before_it()
    {
        await using BattleFixture f = await StartAsync(humans: 2, roomSize: 3);
        int a = f.A.PlayerId, bot = f.Bots.Single().Player_id;
        Human driver = f.Owners[bot] == a ? f.A : f.B;
        Fighter fighter = f.Battle.Find(bot)!;
        Assert.Equal(NetErrorCode.Success, (await StreamAsync(driver, bot, new Vector3(500, 0, 0))).Code);
        Assert.Equal(new Vector3(500, 0, 0), fighter.Position);
        CRAFT_ID bow = f.Weapon(a);
        for (int dealt = 0; dealt < fighter.MaxHealth; dealt += 40)
        {
            f.Clock.Advance(TimeSpan.FromSeconds(0.5));
            Assert.Equal(NetErrorCode.Success, (await DamageAsync(f.A, a, bot, 40, bow)).Code);
        }
        f.Clock.Advance(TimeSpan.FromSeconds(10));
        await f.A.Game.NotificationAsync<Game.G2C_BattleReviveNotify_args>("G2C_BattleReviveNotify");
        Assert.Null(fighter.Position);
        Assert.Equal(NetErrorCode.Success, (await StreamAsync(f.A, a, new Vector3(0, 0, 0))).Code);
        Assert.Equal(NetErrorCode.Success, (await DamageAsync(f.A, a, bot, 1, bow)).Code);
    }
}
