/*
 * Covers the notice popup, the change log text, the account links and the escaping used for mail.
 * The notice tests put a NoticePopup into the static TamberoWebView and fill the static
 * TamberoGate, then follow CurrentUrl as pages are turned or the lobby is entered. The change log
 * and mail tests are plain calls with text in and text out. The link tests pass settings through
 * GameWiring and read them back from AccountLinks.Current, which they reset afterwards.
 */
using Kestrune.Engine;
using Kestrune.Engine.UI;
using Kestrune.Engine.UI.Builder;
using Kestrune.Screens;
using Kestrune.Session;
using Kestrune.Tests.Session;

namespace Kestrune.Tests.Screens.Home;

public sealed class NoticeAndChangeLogTests
{
    [Fact]
    public void The_notices_show_once_per_run_page_by_page_and_only_web_pages_open_in_the_browser()
    {
        using var fx = new SessionFixture();
        var popup = new NoticePopup();
        TamberoWebView.view = popup;
        TamberoGate.NoticeURL = "http://127.0.0.1:1/notice";
        // The second page has a script address: the popup may show it as text but must not offer
        // to open it.
        TamberoGate.notice = [new() { idx = 1, url = "https://kestrune.test/news/1" }, new() { idx = 2, url = "javascript:alert(1)" }];
        var opened = new List<Uri>();
        // The opener is static, so it is swapped for a list that records addresses instead of
        // starting a browser, and put back in the finally block.
        var saved = Application.urlOpener;
        Application.urlOpener = opened.Add;
        try
        {
            TamberoWebView.ShowNotice(false);
            Assert.Equal("https://kestrune.test/news/1", popup.CurrentUrl);
            var openButton = Kestrune.Engine.Object.FindObjectOfType<NoticePopup.View>()!.gameObject.Find<Button>("BtnOpenInBrowser");
            Assert.True(openButton.gameObject.activeSelf);
            openButton.onClick.Invoke();
            Assert.Equal("https://kestrune.test/news/1", Assert.Single(opened).AbsoluteUri);

            NoticePopup.Next();
            Assert.Equal("javascript:alert(1)", popup.CurrentUrl);
            Assert.False(openButton.gameObject.activeSelf);
            // Calls the method directly, past the hidden button. It has to refuse the address by
            // itself, so the list still holds only the first page.
            popup.OpenInBrowser();
            Assert.Single(opened);
            Assert.False(Kestrune.Engine.Object.FindObjectOfType<NoticePopup.View>()!.gameObject.Find<Text>("TxtAddress").supportRichText);

            // Going on from the last page ends the notices, which shows as a null address.
            NoticePopup.Next();
            Assert.Null(popup.CurrentUrl);

            // Once per run without force; the lobby's notice button forces them.
            TamberoWebView.ShowNotice(false);
            Assert.Null(popup.CurrentUrl);
            TamberoWebView.ShowNotice(true);
            Assert.Equal("https://kestrune.test/news/1", popup.CurrentUrl);
        }
        finally
        {
            Application.urlOpener = saved;
        }
    }

    [Fact]
    public void Entering_the_lobby_from_the_title_shows_the_notices()
    {
        using var fx = new FrontEndFixture(autoLogin: 1);
        // isFirst is static and may be false after an earlier test; then entering the lobby would
        // show nothing.
        TamberoWebView.Reset();
        var popup = new NoticePopup();
        TamberoWebView.view = popup;
        TamberoGate.NoticeURL = "http://127.0.0.1:1/notice";
        TamberoGate.notice = [new() { idx = 1, url = "https://kestrune.test/news/1" }];
        try
        {
            fx.Until(() => fx.InLobby, "the lobby");
            Assert.Equal("https://kestrune.test/news/1", popup.CurrentUrl);
            Assert.False(TamberoWebView.isFirst);
        }
        finally
        {
            TamberoWebView.Reset();
            TamberoGate.NoticeURL = string.Empty;
            TamberoGate.notice = null;
        }
    }

    /// <summary>
    /// Keys other than the comments, such as kind, are ignored. The second row has a real line
    /// break inside a JSON string, which strict JSON forbids; it must be read and kept all the
    /// same. No items give an empty string, not null.
    /// </summary>
    [Theory]
    [InlineData("{\"changeSet\": {\"kind\": \"git\", \"items\": [{\"comment\": \"one\"}, {\"comment\": \"two\"}]}}", "*one*two")]
    [InlineData("\n{\"changeSet\": {\"items\": [{\"comment\": \"a\nb\"}]}}\n", "*a\nb")]
    [InlineData("{\"changeSet\": {\"items\": []}}", "")]
    public void The_change_log_joins_its_comments_each_after_a_star(string json, string joined) =>
        Assert.Equal(joined, ChangeLog.Parse(json));

    [Fact]
    public void The_build_embeds_a_change_log_that_reads()
    {
        // Assert.Throws accepts the exact type only, so an exception derived from JsonException
        // would fail here.
        Assert.Throws<System.Text.Json.JsonException>(() => ChangeLog.Parse("not json"));
        Assert.NotNull(ChangeLog.ReadAndLog());
    }

    /// <summary>
    /// A refused value becomes an empty string and does not affect the other one. The second row
    /// loses its mail address for the ?cc= part but keeps its page; the third loses both, for two
    /// joined addresses and a script address.
    /// </summary>
    [Theory]
    [InlineData("help@kestrune.test", "", "help@kestrune.test", "")]
    [InlineData("help@kestrune.test?cc=x@y.test", "https://social.test/kestrune", "", "https://social.test/kestrune")]
    [InlineData("a@b.test,c@d.test", "javascript:alert(1)", "", "")]
    public void The_account_links_take_only_a_plain_mail_address_and_a_web_page(string mail, string page, string mailKept, string pageKept)
    {
        var warnings = new List<string>();
        try
        {
            GameWiring.ApplySettings(null, static _ => null, new Dictionary<string, string> { ["SupportMail"] = mail, ["SocialPage"] = page }, warnings);
            var links = AccountLinks.Current;
            Assert.Equal((mailKept, pageKept), (links.SupportMail, links.SocialPage));
            // One warning is due for each value that was changed: none for the first row, one for
            // the second, two for the third. An empty page stays empty and so counts as unchanged.
            Assert.Equal((mailKept != mail ? 1 : 0) + (pageKept != page ? 1 : 0), warnings.Count);
            // The warnings must not repeat the refused mail address.
            Assert.All(warnings, w => Assert.DoesNotContain("@", w));
        }
        finally
        {
            AccountLinks.None.Apply();
        }
    }

    /// <summary>
    /// A space becomes %20 and not a plus sign, a real plus becomes %2B, and é becomes its two
    /// UTF-8 bytes, C3 and A9.
    /// </summary>
    [Fact]
    public void The_mail_escape_is_form_style_with_spaces_as_percent_20() =>
        Assert.Equal("a%20b%2Bc%2F%C3%A9%0A", MailOpener.MyEscapeURL("a b+c/é\n"));
}
