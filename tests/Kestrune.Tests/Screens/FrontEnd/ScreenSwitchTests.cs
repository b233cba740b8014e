/*
 * Checks the order in which ScreenSwitch calls its screens, using fake screens that write each
 * call to one shared log. Two switches, lobby and match, are made partners in the constructor, so
 * showing a screen on one also has to clear the other. Most tests show a first screen, empty the
 * log and then compare the calls of the next switch exactly.
 */
using Kestrune.Screens;

namespace Kestrune.Tests.Screens;

public class ScreenSwitchTests
{
    sealed class FakeScreen(string name, List<string> log) : ISwitchedScreen
    {
        public string ScreenName => name;
        public void Hide() => log.Add(name + ".Hide");
        public void Deactive() => log.Add(name + ".Deactive");
        public void Active() => log.Add(name + ".Active");
        public void Show() => log.Add(name + ".Show");
    }

    readonly List<string> log = [];
    readonly ScreenSwitch lobby = new();
    readonly ScreenSwitch match = new();

    public ScreenSwitchTests()
    {
        // The partner is given as a function, so each switch asks for the other only when it needs
        // it.
        lobby.Partner = () => match;
        match.Partner = () => lobby;
    }

    [Fact]
    public void Showing_a_screen_hides_and_deactivates_the_current_one_first()
    {
        var main = new FakeScreen("Main", log);
        var store = new FakeScreen("Store", log);
        lobby.ShowUI(main);
        // Drops the Active and Show calls of the first screen, so only the switch itself is
        // compared.
        log.Clear();

        lobby.ShowUI(store);

        Assert.Equal(["Main.Hide", "Main.Deactive", "Store.Active", "Store.Show"], log);
        Assert.Same(store, lobby.Current);
    }

    [Fact]
    public void Showing_the_current_screen_again_hides_it_and_shows_it_again()
    {
        var main = new FakeScreen("Main", log);
        lobby.ShowUI(main);
        log.Clear();

        lobby.ShowUI(main);

        // The current screen gets no short cut: it goes through the whole round, which gives it a
        // chance to refresh.
        Assert.Equal(["Main.Hide", "Main.Deactive", "Main.Active", "Main.Show"], log);
    }

    [Fact]
    public void A_lobby_screen_and_a_room_screen_are_never_shown_together()
    {
        var main = new FakeScreen("Main", log);
        var room = new FakeScreen("Room", log);
        lobby.ShowUI(main);

        log.Clear();
        match.ShowUI(room);
        Assert.Equal(["Main.Hide", "Main.Deactive", "Room.Active", "Room.Show"], log);
        // The partner forgets its screen as well; otherwise it would hide Main a second time when
        // the lobby shows it again below.
        Assert.Null(lobby.Current);

        log.Clear();
        lobby.ShowUI(main);
        Assert.Equal(["Room.Hide", "Room.Deactive", "Main.Active", "Main.Show"], log);
        Assert.Null(match.Current);
    }

    [Fact]
    public void Without_a_partner_or_a_current_screen_nothing_is_hidden()
    {
        // A partner function that returns null must be accepted, as must HideCurrentUI with
        // nothing on display.
        var alone = new ScreenSwitch { Partner = () => null };
        alone.HideCurrentUI();
        alone.ShowUI(new FakeScreen("Room", log));
        Assert.Equal(["Room.Active", "Room.Show"], log);
    }
}
