using Kestrune.LocalServer.Game.Battle;
using Kestrune.Protocol.Game;

namespace Kestrune.Tests.LocalServer.Battle;

public sealed class BattleTablesTests
{
    static readonly BattleTables Tables = BattleTables.Load(Kestrune.LocalServer.Lobby.GameRules.DefaultTablesFolder());

    // The bound of one hit must reach what the client's own weapon deals: the light ball's head shot (30) times its
    // fullest shock (2.5), the flame bow's extra-stage head shot (60), a plain bow's head shot (40).
    [Theory]
    [InlineData(CRAFT_ID.LIGHT_BALL, 75f)]
    [InlineData(CRAFT_ID.BOW_FLAME, 60f)]
    [InlineData(CRAFT_ID.BOW, 40f)]
    [InlineData(CRAFT_ID.HYPER_STEALTH, 0f)]
    public void The_largest_hit_of_a_craft_covers_its_charged_and_extra_stage_shots(CRAFT_ID craft, float atLevelOne)
    {
        Assert.Equal(atLevelOne, Tables.LargestHit(craft, 1));
    }
}
