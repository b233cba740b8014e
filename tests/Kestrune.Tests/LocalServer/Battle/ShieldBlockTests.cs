using Kestrune.Battle;
using Kestrune.Crafts;
using Kestrune.LocalServer.Game.Battle;
using Kestrune.Net;
using Kestrune.Protocol.Game;
using static Kestrune.Tests.LocalServer.Battle.BattleFixture;
using Game = Kestrune.Protocol.Game.GameClientService;

namespace Kestrune.Tests.LocalServer.Battle;

/// <summary>
/// A shot stopped by a shield is relayed by the shooter's client for the shield's owner, and the owner claims the
/// block's gear as kill gear: the one relay for a player the client does not drive, checked before it passes.
/// </summary>
public class ShieldBlockTests
{
    // A is a silent hunter (the shooter), B a machine elite, whose start crafts hold the attack shield.
    static Task<BattleFixture> StartAsync() =>
        BattleFixture.StartAsync(humans: 2, roomSize: 3, classes: [CHARACTER_CLASS.SILENT_HUNTER, CHARACTER_CLASS.MACHINE_ELITE]);

    // As the shooter's client makes it (the craft tests read the client's own bytes the same way): the owner's
    // craft event, stamped with the shooter's own id, its fields, then nulls up to 16 entries.
    static byte[] Block(int owner, int sender, float value, CRAFT_ID shield = CRAFT_ID.ATTACK_SHIELD, eAttackShieldEvent e = eAttackShieldEvent.Block) =>
        CraftEvent(owner, [(int)shield, (int)eEventType.attackShieldFbiWarnig, sender, (int)e, value, 638_000_000_000_000_000L]);

    static byte[] CraftEvent(int owner, object[] fields)
    {
        var args = new object?[CraftEventMessageBase.OBJECTLSIT_MAX_SIZE];
        fields.CopyTo(args, 0);
        return NetBattle.BuildPayload(RelayedCalls.RpcOnCraftEvent, owner, args);
    }

    static float Largest(BattleFixture f, int playerId) => MathF.Round(f.Battle.Find(playerId)!.LargestAnyHit);

    [Fact]
    public async Task A_block_relayed_by_the_shooter_reaches_the_others_and_pays_the_owners_claim()
    {
        await using BattleFixture f = await StartAsync();
        int a = f.A.PlayerId, b = f.B.PlayerId;
        Assert.Contains(CRAFT_ID.ATTACK_SHIELD, f.Battle.Find(b)!.Crafts);
        float value = Largest(f, a);
        Assert.True(value > 0);
        byte[] block = Block(b, a, value);
        Assert.Equal(NetErrorCode.Success, (await RelayAsync(f.A, block)).Code);
        var relayed = await f.B.Game.NotificationAsync<Game.G2C_BattleRelayedBinaryNotify_args>("G2C_BattleRelayedBinaryNotify");
        Assert.Equal(a, relayed.Player_id);
        Assert.Equal(block, relayed.Payload!.Payload);
        // The shield's record pays half a gear a point of damage; the owner's client truncates, the server rounds up.
        int gear = (int)MathF.Ceiling(value * 0.5f);
        C2G_BattleGearObtainedResult paid = await GearAsync(f.B, 0, gear, GearType.kill);
        Assert.Equal((NetErrorCode.Success, gear), (paid.Net_err!.Code, paid.Gear_total));
        Assert.Equal(NetErrorCode.UnknownError, (await GearAsync(f.B, 0, 1, GearType.kill)).Net_err!.Code);
    }

    [Theory]
    [InlineData("owner holds no shield", "a block by a shield the player does not hold")]
    [InlineData("owner holds not that shield", "a block by a shield the player does not hold")]
    [InlineData("sender not driven by the relayer", "a block by another player")]
    [InlineData("above the largest hit", "a block of more than the shooter's largest hit")]
    [InlineData("not finite", "a block of more than the shooter's largest hit")]
    [InlineData("below 0", "a block of more than the shooter's largest hit")]
    [InlineData("another shield event", "a relayed call for another player")]
    [InlineData("another craft's event", "a relayed call for another player")]
    [InlineData("a block with more after it", "a relayed call for another player")]
    public async Task A_forged_block_is_refused_not_relayed_and_pays_nothing(string forgery, string reason)
    {
        await using BattleFixture f = await StartAsync();
        int a = f.A.PlayerId, b = f.B.PlayerId;
        float value = Largest(f, a);
        (Human by, byte[] payload) = forgery switch
        {
            "owner holds no shield" => (f.B, Block(a, b, 10)),
            "owner holds not that shield" => (f.A, Block(b, a, 10, CRAFT_ID.ATTACK_SHIELD_HEAL)),
            "sender not driven by the relayer" => (f.A, Block(b, b, 10)),
            "above the largest hit" => (f.A, Block(b, a, value + 1)),
            "not finite" => (f.A, Block(b, a, float.PositiveInfinity)),
            "below 0" => (f.A, Block(b, a, -1)),
            "another shield event" => (f.A, Block(b, a, 10, e: eAttackShieldEvent.AttackStart)),
            "another craft's event" => (f.A, CraftEvent(b, [(int)CRAFT_ID.JUMP_SHOES, (int)eEventType.jumpFbiWarning, a, (int)eJumpEvent.jump, System.Numerics.Vector3.Zero, false])),
            "a block with more after it" => (f.A, [.. Block(b, a, 10), 0]),
            _ => throw new ArgumentOutOfRangeException(nameof(forgery)),
        };
        Human other = by == f.A ? f.B : f.A;
        NetError refused = await RelayAsync(by, payload);
        Assert.Equal(NetErrorCode.UnknownError, refused.Code);
        Assert.StartsWith(reason, refused.Msg);
        // The next relay the other gets is a later one: the forgery never went out.
        byte[] later = Payload(RelayedCalls.RpcOnEndInvincible, by.PlayerId);
        Assert.Equal(NetErrorCode.Success, (await RelayAsync(by, later)).Code);
        Assert.Equal(later, (await other.Game.NotificationAsync<Game.G2C_BattleRelayedBinaryNotify_args>("G2C_BattleRelayedBinaryNotify")).Payload!.Payload);
        Assert.Equal(NetErrorCode.UnknownError, (await GearAsync(f.B, 0, 1, GearType.kill)).Net_err!.Code);
        Assert.Equal(NetErrorCode.UnknownError, (await GearAsync(f.A, 0, 1, GearType.kill)).Net_err!.Code);
    }

    // The shot crossed the owner's death on the wire, as a hit may: within the grace of a dead player's hits it pays.
    [Fact]
    public async Task A_block_just_after_the_owners_death_passes_and_one_past_the_grace_is_refused()
    {
        await using BattleFixture f = await BattleFixture.StartAsync(humans: 2, roomSize: 3, playSeconds: 3600,
            classes: [CHARACTER_CLASS.SILENT_HUNTER, CHARACTER_CLASS.MACHINE_ELITE]);
        int a = f.A.PlayerId, b = f.B.PlayerId;
        // Long enough for the gas to have dealt a whole life.
        f.Clock.Advance(TimeSpan.FromSeconds(f.Gas.Start_seconds + 1200));
        for (int i = 0; i < 200 && !f.B.Game.Received().Contains("G2C_BattlePlayerDeadNotify"); i++)
            Assert.Equal(NetErrorCode.Success, (await DamageAsync(f.B, BattleRoom.GasAttacker, b, f.Gas.Damage, (CRAFT_ID)(-2))).Code);
        await f.B.Game.NotificationAsync<Game.G2C_BattlePlayerDeadNotify_args>("G2C_BattlePlayerDeadNotify");

        Assert.Equal(NetErrorCode.Success, (await RelayAsync(f.A, Block(b, a, 2))).Code);
        f.Clock.Advance(new BattleRoomOptions().DeadHitGrace + TimeSpan.FromSeconds(1));
        NetError late = await RelayAsync(f.A, Block(b, a, 2));
        Assert.Equal(NetErrorCode.UnknownError, late.Code);
        Assert.StartsWith("a block by a dead player's shield", late.Msg);
    }

    // A burst of blocks at one instant spends the shooter's pace; a second later his next shot may be blocked again.
    [Fact]
    public async Task Blocks_come_at_most_as_fast_as_the_shooter_fires()
    {
        await using BattleFixture f = await StartAsync();
        int a = f.A.PlayerId, b = f.B.PlayerId;
        int passed = 0;
        for (int i = 0; i < 40; i++)
            if ((await RelayAsync(f.A, Block(b, a, 2))).Code == NetErrorCode.Success)
                passed++;
        Assert.InRange(passed, 1, 39);
        f.Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(NetErrorCode.Success, (await RelayAsync(f.A, Block(b, a, 2))).Code);
        // Each block taken pays its point of gear, and no more.
        Assert.Equal(NetErrorCode.Success, (await GearAsync(f.B, 0, passed + 1, GearType.kill)).Net_err!.Code);
        Assert.Equal(NetErrorCode.UnknownError, (await GearAsync(f.B, 0, 1, GearType.kill)).Net_err!.Code);
    }
}
