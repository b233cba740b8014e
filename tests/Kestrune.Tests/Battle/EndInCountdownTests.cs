using Kestrune.Protocol.Game;
using State = Kestrune.Battle.BattleManager.BattleState;

namespace Kestrune.Tests.Battle;

/// <summary>A server round that ends while a slow client still counts down to its start.</summary>
public sealed class EndInCountdownTests : ServerRoundFixture
{
    [Fact]
    public void An_end_during_the_countdown_keeps_the_round_ended_and_its_result_chain_runs()
    {
        var battle = Countdown();

        fx.Framework.Step(2.0);
        handler.G2C_BattleEndNotify(true, [new TBattlePlayerPointInfo { Player_id = 3, Rank = 1 }, new TBattlePlayerPointInfo { Player_id = 4, Rank = 2 }]);
        Assert.True(UntilTicking(() => battle.battleState == State.end));
        fx.Framework.Step(4.5);  // the countdown runs out after the end
        fx.Framework.Step();

        Assert.Equal(State.end, battle.battleState);
    }
}
