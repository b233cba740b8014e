/*
 * Checks a round whose progress depends on a game server's notifications. Enter starts the round,
 * AllLoaded and Started bring the two notifications that lead through waitingForLoading and
 * waitingForServer to the countdown, and Countdown takes a test straight there. Messages and
 * disconnects arrive over a connection, so tests wait for their effect with UntilTicking or Until,
 * and step game time themselves for the timed parts.
 */
using Kestrune.Battle;
using Kestrune.Engine.SceneManagement;
using Kestrune.Framework;
using Kestrune.Framework.UI;
using Kestrune.Protocol.Game;
using Kestrune.Session;
using State = Kestrune.Battle.BattleManager.BattleState;

namespace Kestrune.Tests.Battle;

/// <summary>The round against a scripted game server on loopback: the two polls, the loading time-out, an observer and lost connections.</summary>
public sealed class RoundServerTests : ServerRoundFixture
{
    /// <summary>
    /// The time-out applies in both waits, so the theory stops once before each notification:
    /// without AllLoaded the round sticks in waitingForLoading, with it in waitingForServer.
    /// </summary>
    [Theory]
    [InlineData(false, State.waitingForLoading)]
    [InlineData(true, State.waitingForServer)]
    public void A_round_that_does_not_start_within_the_loading_time_out_offers_the_way_back(bool loaded, State waiting)
    {
        var battle = Enter();
        if (loaded)
        {
            AllLoaded();
            Assert.True(UntilTicking(() => battle.battleState == State.waitingForServer));
        }
        // 89 frames of one second must bring no message; the next 1.2 s lead past 90 s and must
        // bring it.
        for (int s = 0; s < 89; s++) fx.Framework.Step(1.0);
        Assert.DoesNotContain(Log, l => l.StartsWith("effect disconnectedGame", StringComparison.Ordinal));

        fx.Framework.Step(1.0);
        fx.Framework.Step(0.2);

        Assert.Equal(waiting, battle.battleState);
        Assert.Equal(["effect disconnectedGame text - 'Errors/BattleLoadingTimeOut'", "effect disconnectedGame play"], fakes.Lines("effect disconnectedGame"));
        // The time-out alone leaves the state as it was and releases nothing; only the click on
        // the message does.
        fakes.effects.UI["disconnectedGame"].Click!();
        Assert.True(battle.isReleased);
    }

    [Fact]
    public void The_round_waits_for_both_notifications_and_then_counts_down()
    {
        var battle = Enter();
        // Five seconds without a notification must not move the round on, unlike local play, which
        // passes both polls at once.
        fx.Framework.Step(5);
        Assert.Equal(State.waitingForLoading, battle.battleState);
        AllLoaded();
        Assert.True(UntilTicking(() => battle.battleState == State.waitingForServer));
        Assert.Equal(["3 init", "4 init", "rank bar 2"], Log.SkipWhile(l => l != "3 init").Take(3));

        Started();
        Assert.True(UntilTicking(() => battle.battleState == State.countdown));
        Assert.Contains("effect waitForStart text Txt_Goal 'BattleNotice/GameStartDeadLine2'", Log);
        fx.Framework.Step(6.1);
        Assert.Equal(State.playing, battle.battleState);
        Assert.Contains("minimap enemy 4", Log);
    }

    [Fact]
    public void An_observer_gets_the_observe_popup_and_no_result_sequence()
    {
        var battle = Countdown(observer: true);
        fx.Framework.Step(6.1);
        Assert.Equal(State.playing, battle.battleState);
        Assert.Contains("observer layout", Log);
        // Single fails on a second popup as well as on none.
        Assert.Equal("popup observe", fakes.Lines("popup").Single());

        Log.Clear();
        battle.BattleResult(new TBattleResult { Info = new TBattlePlayerResultInfo { Is_alive = true, Rank = 1 } });
        // Longer than the 4.6 s or so after which a player's result popup is due, so its absence
        // is not just a matter of waiting too briefly.
        fx.Framework.Step(5);
        Assert.DoesNotContain(Log, l => l.StartsWith("popup", StringComparison.Ordinal) || l == "stop sounds");
        Assert.Null(battle.BattleResultInfo);
    }

    [Fact]
    public void A_lost_connection_in_the_countdown_shows_the_back_to_lobby_message()
    {
        var battle = Countdown();

        NetBattle.Close();
        // The loss is noticed some time after Close, so the test polls for the message. The battle
        // then stays unreleased until the user answers it.
        Assert.True(Until(() => Log.Contains("effect disconnectedGame play")));

        Assert.Contains("effect disconnectedGame text - 'Errors/DisconnectedGameServer'", Log);
        Assert.False(battle.isReleased);
        Assert.Equal(1, fx.CountChannel("OnDisconnected Network"));
    }

    /// <summary>
    /// Without a result there is nothing left to show, so the loss releases the battle. With one,
    /// BattleResult has closed the connection itself, and the loss must not cut off the result
    /// sequence.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_lost_connection_after_the_end_goes_to_the_lobby_at_once_unless_the_result_was_handled(bool withResult, bool released)
    {
        var battle = Countdown();
        fx.Framework.Step(6.1);
        battle.BattleEnd(isTimeOver: false);
        if (withResult) battle.BattleResult(new TBattleResult { Info = new TBattlePlayerResultInfo { Rank = 2 } });  // closes the connection itself

        NetBattle.Close();
        // Frames of zero length let the disconnect be handled without moving game time, so no
        // timer can be the cause of the release.
        fx.Framework.Host.StepFrames(3, TimeSpan.Zero);

        Assert.Equal(released, battle.isReleased);
        Assert.DoesNotContain("effect disconnectedGame play", Log);
        // This line shows that the way to the lobby was really taken; it must be absent when the
        // result was handled.
        Assert.Equal(released ? 1 : 0, fx.Framework.CountLines("Can't Goto Lobby. Released LoadAssets."));
    }

    [Fact]
    public void A_server_round_names_its_room_to_error_reports_and_its_title_return_releases_it_and_loads_the_title()
    {
        var battle = Countdown();
        Assert.Same(battle, ErrorReportContext.Battle);
        Assert.Equal("room-1", ErrorReportContext.Battle!.RoomID);
        Assert.Equal("SILENT_HUNTER", ErrorReportContext.Battle.LocalPlayerClassName);
        // An empty title scene is registered so that the title return has something to load, and
        // the frame after the call lets it become the active scene. Local play quits at this point
        // instead.
        SceneManager.RegisterScene(SceneName.Title, static _ => { });

        TitleReturn.BattleGotoTitle!();
        fx.Framework.Step();

        Assert.True(battle.isReleased);
        Assert.Equal(SceneName.Title, SceneManager.GetActiveScene().name);
        Assert.Null(ErrorReportContext.Battle);
        Assert.Null(TitleReturn.BattleGotoTitle);
    }
}
