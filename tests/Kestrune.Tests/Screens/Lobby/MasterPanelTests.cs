/*
 * Runs the main lobby on a headless front end and checks its MasterView: the buttons, the
 * currencies, the class toggles and the rank badge. Each test builds a FrontEndFixture, waits with
 * Until for the lobby to be reached, and only then reads MainLobby. The screen registry passed to
 * the fixture decides which buttons have something to open, so the tests vary it between a
 * recording one, an empty one and the default.
 */
using Kestrune.Screens;

namespace Kestrune.Tests.Screens.Lobby;

public class MasterPanelTests
{
    /// <summary>
    /// Registers an opener for each key except Achievements; opening a screen only adds its key to
    /// the caller's list, so no real screen is built.
    /// </summary>
    static LobbyScreenRegistry Recording(List<LobbyScreenKey> opened)
    {
        var screens = new LobbyScreenRegistry();
        foreach (var key in Enum.GetValues<LobbyScreenKey>())
            if (key != LobbyScreenKey.Achievements) screens.Register(key, _ => opened.Add(key));
        return screens;
    }

    [Fact]
    public void Each_button_opens_its_own_screen_and_none_takes_a_click_under_the_message_box()
    {
        var opened = new List<LobbyScreenKey>();
        using var f = new FrontEndFixture(screens: Recording(opened));
        f.Until(() => f.InLobby, "the main lobby");
        var v = f.MainLobby!.MasterView;
        var host = f.Framework.Host;

        foreach (var (button, key) in new[] { (v.btnStore, LobbyScreenKey.Store), (v.btnGold, LobbyScreenKey.Store), (v.btnMail, LobbyScreenKey.Mail),
                     (v.btnProfile, LobbyScreenKey.Profile), (v.btnBattle, LobbyScreenKey.Battle), (v.btnGift, LobbyScreenKey.Gift) })
        {
            // Clearing before each click makes the comparison exact: a button that opened two
            // screens, or the wrong one, fails here. Store and gold share one key.
            opened.Clear();
            UiPointer.Click(host, button);
            Assert.Equal([key], opened);
        }

        // The pointer click goes through the host, so the message box can take it; invoking
        // onClick directly would bypass that.
        f.Services.Popups.ShowMessage("Over the lobby.", null);
        opened.Clear();
        UiPointer.Click(host, v.btnStore);
        UiPointer.Click(host, v.btnBattle);
        Assert.Empty(opened);
        Assert.Equal("Over the lobby.", f.Services.Popups.CurrentText);
    }

    [Fact]
    public void A_button_without_its_screen_hides_and_the_currencies_still_show()
    {
        using var f = new FrontEndFixture(screens: new LobbyScreenRegistry());
        f.Until(() => f.InLobby, "the main lobby");
        var v = f.MainLobby!.MasterView;

        Assert.False(v.btnStore.gameObject.activeSelf);
        Assert.False(v.btnMail.gameObject.activeSelf);
        Assert.False(v.btnGooglePlay.gameObject.activeSelf);
        Assert.True(v.btnGold.gameObject.activeInHierarchy);
        // Gold stays visible because it carries an amount; without a Store screen it only stops
        // being clickable, while btnStore disappears.
        Assert.False(v.btnGold.interactable);
        Assert.Equal("34,500", v.currentGold.text);
        Assert.Equal("780", v.currentCash.text);
    }

    [Fact]
    public void A_class_toggle_makes_its_class_current_and_lights_only_its_own_mark()
    {
        using var f = new FrontEndFixture();
        f.Until(() => f.InLobby, "the main lobby");
        var v = f.MainLobby!.MasterView;

        UiPointer.Click(f.Framework.Host, v.tgClass.Toggles[(int)Kestrune.Protocol.Game.CHARACTER_CLASS.PYRO_MANIAC]);

        Assert.Equal(Kestrune.Protocol.Game.CHARACTER_CLASS.PYRO_MANIAC, f.Services.Account!.CurrentClass);
        Assert.Equal("Pyro Maniac", v.playerInspector.className.text);
        Assert.Equal("Class Lv. 7", v.playerInspector.classLevel.text);
        // PYRO_MANIAC's mark is at index 2; the loop also proves that the other marks are off.
        for (int i = 0; i < v.classMarks.Length; i++) Assert.Equal(i == 2, v.classMarks[i].enabled);
    }

    [Fact]
    public void The_player_panel_shows_exactly_the_badge_of_the_league_and_tier()
    {
        using var f = new FrontEndFixture();  // league 1, tier 2 (tier type 102)
        f.Until(() => f.InLobby, "the main lobby");
        f.Framework.Host.Step();
        var leagues = f.MainLobby!.MasterView.objCurrentRankInfo.transform.GetChild(0);

        // Collects the active badges as "league/tier" by child index, so a second badge left on
        // would fail as well as a missing one.
        var shown = new List<string>();
        for (int l = 0; l < leagues.childCount; l++)
            for (int t = 0; t < leagues.GetChild(l).childCount; t++)
                if (leagues.GetChild(l).GetChild(t).gameObject.activeInHierarchy) shown.Add(l + "/" + t);
        Assert.Equal(["1/2"], shown);
    }
}
