/*
 * Covers the mail screen from its text helpers up to receiving letters from an in-process server.
 * The theories call MailTexts directly; the one for the time left sets up the English terms and
 * FrontEndServices.Current and clears both afterwards, because they are shared by the process. The
 * other tests start HomeFixture with welcome letters in the server's rules, so a fresh account
 * already has mail when the screen opens. They then press the screen's own buttons and compare the
 * list, the popup text and the gold in the account model.
 */
using Kestrune.Engine.Localization;
using Kestrune.Framework.UI;
using Kestrune.LocalServer.Lobby;
using Kestrune.Protocol.Lobby;
using Kestrune.Screens;
using Kestrune.Session;
using Kestrune.Tests.LocalServer;

namespace Kestrune.Tests.Screens.Home;

public sealed class MailScreenTests
{
    /// <summary>
    /// Gives a new account one welcome letter per reward row, all under the same title. The with
    /// expression copies the shared rules, so other tests' rules stay as they are.
    /// </summary>
    static GameRules Letters(string title, params RewardRow[] letters) =>
        LobbyCallTests.Rules with { WelcomeLetters = letters, WelcomeTitle = title, StartGold = 1000 };

    /// <summary>
    /// Units are cut down, not rounded: 3,700 s is 1 h and 100 s and shows 1 h, and 2 days and 5
    /// hours show 2 d. Minutes have a floor of 1, so both 59 s and 0 s read "1 min left".
    /// </summary>
    [Theory]
    [InlineData(59, "1 min left")]
    [InlineData(0, "1 min left")]
    [InlineData(3_700, "1 h left")]
    [InlineData(2 * 86_400 + 5 * 3_600, "2 d left")]
    public void The_time_left_shows_its_largest_unit(int seconds, string shown)
    {
        LocalizationManager.Clear();
        LocalizationManager.LoadBuiltIn();
        LocalizationManager.SetLanguage("en");
        FrontEndServices.Current = new FrontEndServices { Lobby = new FakeLobbyLink(), Term = LocalizationManager.GetTermTranslation };
        try
        {
            Assert.Equal(shown, MailTexts.RemainTime(seconds));
        }
        finally
        {
            FrontEndServices.Current = null;
            LocalizationManager.Clear();
        }
    }

    /// <summary>
    /// Only {item} and {count} are replaced, and a doubled brace becomes a single one. In the
    /// second row {{count}} therefore turns into the literal {count}, the plain {count} into 100,
    /// and {x }} into {x }. string.Format would throw on names like these.
    /// </summary>
    [Theory]
    [InlineData("{item} x{count}", "Gold x100")]
    [InlineData("Bonus {0} for {item}", "Bonus {0} for Gold")]
    [InlineData("{{count}} {count} {x }}", "{count} 100 {x }")]
    public void A_title_fills_its_two_placeholders_and_shows_other_braces_as_written(string title, string shown) =>
        Assert.Equal(shown, MailTexts.Title(title, "Gold", 100));

    [Fact]
    public async Task The_list_shows_the_servers_letters_and_receiving_all_joins_the_gold_into_one_line()
    {
        // The lobby's clock stands still: a second passing between the letter's making and the list would show "29 d".
        await using var fx = await HomeFixture.StartAsync(Letters("{item} x{count}", new RewardRow((int)ITEM_ID.GOLD, 100), new RewardRow((int)ITEM_ID.GOLD, 50)),
            server: static o => o with { Lobby = o.Lobby with { Clock = new ManualTime() } });
        int gold = AccountManager.I.Gold.Value;
        var screen = fx.Open<UIMailViewModel>(static s => s.GotoMail());
        fx.Host.Step();

        Assert.Equal(2, screen.lstLetters.Count);
        Assert.False(screen.objEmptyTxt.activeSelf);
        // The false argument leaves out inactive objects, so the count is of the rows on show.
        var rows = screen.GetComponentsInChildren<MailItemComponent>(false);
        Assert.Equal(2, rows.Length);
        // No item table here: gold is the unknown item.
        Assert.Equal(["Unknown item x100", "Unknown item x50"], rows.Select(r => r.title.text).Order());
        // With rich text off, markup inside a letter's title or description appears as typed and
        // cannot style the row.
        Assert.All(rows, r => Assert.False(r.title.supportRichText || r.desc.supportRichText));
        Assert.Equal("30 d left", rows[0].time.text);

        fx.Press(screen.btnGetAll);
        fx.Until(() => fx.Message is not null, "the receive-all summary");

        // Both letters carry gold, so 100 + 50 becomes a single line, while the second line still
        // counts the letters.
        Assert.Equal("Gold +150\n2 letter(s) received.", fx.Message);
        Assert.Equal(gold + 150, AccountManager.I.Gold.Value);
        Assert.True(screen.objEmptyTxt.activeSelf);
        Assert.False(screen.btnGetAll.interactable);
        fx.Host.Step();
        Assert.Empty(screen.GetComponentsInChildren<MailItemComponent>(false));
    }

    [Fact]
    public async Task Receiving_one_letter_keeps_its_gold_even_when_its_title_is_no_format()
    {
        // The title holds {0}, which is not one of the mail placeholders. It must come through as
        // written, and composing the message must not cost the player the gold.
        await using var fx = await HomeFixture.StartAsync(Letters("Bonus {0}: {item} x{count}", new RewardRow((int)ITEM_ID.GOLD, 100)));
        int gold = AccountManager.I.Gold.Value;
        var screen = fx.Open<UIMailViewModel>(static s => s.GotoMail());
        fx.Host.Step();
        var row = Assert.Single(screen.GetComponentsInChildren<MailItemComponent>(false));

        fx.Press(row.btnGet);
        fx.Until(() => screen.lstLetters.Count == 0 && !UILoadingPopup.IsShown, "the letter received");

        Assert.Equal(gold + 100, AccountManager.I.Gold.Value);
        Assert.True(UIInstantMsgPopup.I.gameObject.activeSelf);
        Assert.False(UIInstantMsgPopup.I.msg!.supportRichText);
        // Only the two ends are compared, which leaves the item's name between them open.
        Assert.StartsWith("Bonus {0}: ", UIInstantMsgPopup.I.msg!.text);
        Assert.EndsWith(" x100", UIInstantMsgPopup.I.msg!.text);
        fx.Host.Step();
        Assert.Empty(screen.GetComponentsInChildren<MailItemComponent>(false));

        // An empty list says so and offers nothing to receive, also after a list that had letters.
        fx.Press(screen.btnRefresh);
        fx.Until(() => screen.objEmptyTxt.activeSelf && !UILoadingPopup.IsShown, "the empty list");
        Assert.False(screen.btnGetAll.interactable);
    }
}
