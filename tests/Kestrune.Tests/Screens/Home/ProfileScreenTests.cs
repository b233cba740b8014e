/*
 * Checks the profile screen: its figures for a new account, ranking updates while it is open, and
 * the change of name. OpenProfile fetches the account info from the in-process server first,
 * because the switcher's GotoProfile takes that reply as its argument. After that the tests read
 * the screen's controls directly, and call the switcher's ranking handler themselves instead of
 * waiting for the server to send one.
 */
using Kestrune.Engine.UI;
using Kestrune.Engine.UI.Builder;
using Kestrune.Framework.UI;
using Kestrune.Protocol.Lobby;
using Kestrune.Screens;
using Kestrune.Session;

namespace Kestrune.Tests.Screens.Home;

public sealed class ProfileScreenTests
{
    /// <summary>
    /// The callback fills info while Until steps the frames, so it is set by the time the screen
    /// opens. An error reply throws instead of leaving the wait to run out.
    /// </summary>
    static UIProfileViewModel OpenProfile(HomeFixture fx)
    {
        C2L_GetAccountInfoResult? info = null;
        NetLobby.GetAccountInfo(r => info = r, e => throw e);
        fx.Until(() => info is not null, "the account info");
        return fx.Open<UIProfileViewModel>(s => s.GotoProfile(info!));
    }

    [Fact]
    public async Task A_new_account_shows_no_battles_empty_gauges_and_a_full_experience_gauge_at_the_tables_end()
    {
        await using var fx = await HomeFixture.StartAsync();
        var screen = OpenProfile(fx);

        Assert.Equal("0", screen.txtTotalSurvival.text);
        Assert.Equal("/0", screen.txtTotalMatch.text);
        // With no matches the ratio would be 0 / 0, which is NaN in floating point; the gauge has
        // to show 0 instead.
        Assert.Equal(0f, screen.imgGaugeSurvivalPerMatch.fillAmount);
        Assert.All(screen.imgRankNumber, i => Assert.Equal(0f, i.fillAmount));
        Assert.Equal("0", screen.txtAveKill.text);
        Assert.Equal("-", screen.txtSummaryLeage.text);
        Assert.Equal(AccountManager.I.Nick, screen.txtNickName.text);
        Assert.False(screen.txtNickName.supportRichText);
        // No experience table here: the next level needs 0, so the gauge is full instead of NaN.
        Assert.EndsWith("/0", screen.txtExp.text);
        Assert.Equal(1f, screen.imgExpGauge.fillAmount);
    }

    /// <summary>
    /// The stored number is divided by ten, so 123 shows 12.3 and 7 shows 0.7. A zero after the
    /// point is dropped: 10 shows 1, not 1.0.
    /// </summary>
    [Theory]
    [InlineData(15, "1.5")]
    [InlineData(10, "1")]
    [InlineData(0, "0")]
    [InlineData(7, "0.7")]
    [InlineData(123, "12.3")]
    public void The_kill_average_is_stored_in_tenths_and_shown_without_trailing_zeros(int tenths, string shown) =>
        Assert.Equal(shown, ProfileTexts.KillAverage(tenths));

    [Fact]
    public async Task Ranks_of_zero_show_a_dash_and_a_ranking_while_the_profile_shows_refreshes_it()
    {
        await using var fx = await HomeFixture.StartAsync();
        var screen = OpenProfile(fx);
        Assert.Equal("-", screen.txtRank.text);

        // The current rank and the best league rank are judged separately. Here 7 shows while the
        // best rank of 0 gives a dash; the next notification turns the two around.
        UILobbyScene.I.OnRankingNotify(null, new TRankingInfo { Current_rank = 7, Best_league_info = new AccountLeagueInfo { Rank = 0 } });
        Assert.Equal("7", screen.txtRank.text);
        Assert.Equal("-", screen.txtSummaryLeage.text);

        UILobbyScene.I.OnRankingNotify(null, new TRankingInfo { Current_rank = 0, Best_league_info = new AccountLeagueInfo { Rank = 3, Season_name = "S1", Tier_type = 1 } });
        Assert.Equal("-", screen.txtRank.text);
        Assert.StartsWith("Best: S1", screen.txtSummaryLeage.text);
        Assert.EndsWith("rank 3", screen.txtSummaryLeage.text);
    }

    [Fact]
    public async Task An_empty_name_sends_nothing_and_a_changed_name_hides_the_button_when_no_second_change_is_allowed()
    {
        await using var fx = await HomeFixture.StartAsync();
        var screen = OpenProfile(fx);
        fx.Press(screen.btnChangeNick);
        Assert.True(screen.changeNickView.activeSelf);

        // The name field has not been filled in yet. The press must neither send a request nor
        // leave the loading popup up, and the sync below makes the count of zero reliable.
        fx.Press(screen.btnChange);
        Assert.False(UILoadingPopup.IsShown);
        fx.Sync();
        Assert.Equal(0, fx.Calls("C2L_PlayerNameChange"));

        screen.inputNick.text = "Hwarang";
        fx.Press(screen.btnChange);
        fx.Until(() => fx.Message is not null, "the change answered");
        Assert.Equal("Your name has been changed.", fx.Message);
        Assert.Equal(1, fx.Calls("C2L_PlayerNameChange"));
        Assert.Equal("Hwarang", AccountManager.I.Nick);

        // The account model already has the new name before the popup is confirmed. The closed
        // name view, the hidden button and the new text on the screen are checked only after it.
        fx.Services.Popups.Confirm();
        Assert.False(screen.changeNickView.activeSelf);
        Assert.False(screen.btnChangeNick.gameObject.activeSelf);
        Assert.Equal("Hwarang", screen.txtNickName.text);
    }
}
