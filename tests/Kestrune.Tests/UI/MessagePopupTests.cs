/*
 * Exercises the shared message box through its static Show methods, as callers use it. The
 * constructor builds the one instance those methods find and replaces the return-to-title action
 * with a counter. Messages wait in a queue only while the current one has an ok callback; Press on
 * btnNext runs that callback and moves on. The later tests cover how error codes and exceptions
 * become text, what happens without an instance, and whether long text fits the box.
 */
using Kestrune.Engine;
using Kestrune.Framework;
using Kestrune.Framework.UI;
using Kestrune.Net;

namespace Kestrune.Tests.UI;

public sealed class MessagePopupTests : SharedScreensFixture
{
    readonly UIMessagePopup popup;
    readonly List<string> calls = new();
    int titleReturns;

    public MessagePopupTests()
    {
        popup = SharedScreens.BuildMessagePopup();
        // Counting replaces the real return to the title, so a test can check that it was asked
        // for without changing screens.
        TitleReturn.LobbyGotoTitle = () => titleReturns++;
    }

    /// <summary>
    /// Gives a callback that records its name, so the order of calls shows in the list.
    /// </summary>
    Action Call(string name) => () => calls.Add(name);

    [Fact]
    public void The_popup_starts_hidden_and_a_message_shows_with_the_title()
    {
        Assert.False(popup.gameObject.activeSelf);
        UIMessagePopup.ShowMessageToKey("Hello", "Msg", null);

        Assert.True(popup.gameObject.activeSelf);
        Assert.Equal("Hello", popup.CurrentText);
        Assert.Equal("Notice", popup.title!.text);
        Assert.False(popup.IsCancelShown);
    }

    [Fact]
    public void Messages_behind_one_with_an_ok_callback_wait_their_turn()
    {
        UIMessagePopup.ShowMessage("A", Call("A"));
        UIMessagePopup.ShowMessage("B", Call("B"));
        UIMessagePopup.ShowMessage("C", null);
        Assert.Equal("A", popup.CurrentText);
        // A is on screen and not counted; B and C are the two that wait.
        Assert.Equal(2, popup.QueuedCount);

        Press(popup.btnNext);
        Assert.Equal(["A"], calls);
        Assert.Equal("B", popup.CurrentText);
        Press(popup.btnNext);
        Assert.Equal("C", popup.CurrentText);
        Press(popup.btnNext);

        // C has no callback, so pressing OK on it adds nothing, and with the queue empty the popup
        // hides.
        Assert.Equal(["A", "B"], calls);
        Assert.False(popup.gameObject.activeSelf);
    }

    [Fact]
    public void A_message_without_an_ok_callback_is_replaced_by_the_next()
    {
        UIMessagePopup.ShowMessage("A", null);
        UIMessagePopup.ShowMessage("B", null);

        Assert.Equal("B", popup.CurrentText);
        // With no callback to lose, A gives way at once and nothing is queued.
        Assert.Equal(0, popup.QueuedCount);
    }

    [Fact]
    public void Cancel_runs_its_callback_hides_and_drops_the_queue()
    {
        UIMessagePopup.ShowMessageYesNo("Hello", "Msg", Call("ok"), Call("cancel"));
        Assert.True(popup.IsCancelShown);
        // The question has an ok callback, so these three wait behind it. Cancel must discard them
        // without running theirs.
        UIMessagePopup.ShowMessage("1", Call("1"));
        UIMessagePopup.ShowMessage("2", Call("2"));
        UIMessagePopup.ShowMessage("3", Call("3"));

        Press(popup.btnCancel);
        Assert.Equal(["cancel"], calls);
        Assert.False(popup.gameObject.activeSelf);
        Assert.Equal(0, popup.QueuedCount);

        // A fresh message after the cancel shows at once and without the cancel button, so neither
        // the old queue nor the yes/no state is carried over.
        UIMessagePopup.ShowMessage("later", null);
        Assert.Equal("later", popup.CurrentText);
        Assert.False(popup.IsCancelShown);
    }

    [Fact]
    public void A_message_shown_by_an_ok_callback_comes_next()
    {
        UIMessagePopup.ShowMessage("A", () => UIMessagePopup.ShowMessage("from A", null));
        UIMessagePopup.ShowMessage("B", null);
        Press(popup.btnNext);

        // The callback has to run while A is still current, so that its message queues behind B.
        // Were B already on screen, it would be replaced, since B has no ok callback.
        Assert.Equal("B", popup.CurrentText);
        Press(popup.btnNext);
        Assert.Equal("from A", popup.CurrentText);
    }

    [Fact]
    public void A_throwing_ok_callback_is_logged_and_the_queue_goes_on()
    {
        // The exception must not escape from the button press: it is logged once, and the next
        // message still comes up.
        UIMessagePopup.ShowMessage("A", () => throw new InvalidOperationException("boom"));
        UIMessagePopup.ShowMessage("B", null);
        Press(popup.btnNext);

        Assert.Equal("B", popup.CurrentText);
        Assert.Equal(1, fw.CountLines("boom"));
    }

    // key, debug text -> shown text
    [Theory]
    [InlineData("NotFindLobbyServer", "", "NotFindLobbyServer")]
    [InlineData("NeedGold", "", "Not enough gold.")]
    [InlineData("NeedGold", "at step 3", "Not enough gold.\nat step 3")]
    public void ShowErrorToKey_shows_the_translation_else_the_key(string key, string debug, string expected)
    {
        UIMessagePopup.ShowErrorToKey(key, null, debug);
        // A key without a translation is shown as it is, and a debug text that is not empty
        // follows on a new line.
        Assert.Equal(expected, popup.CurrentText);
    }

    // code, server message -> shown text, whether OK returns to the title
    [Theory]
    [InlineData(NetErrorCode.KickDuplicateConnection, "[KickDuplicateConnection] bye", "Signed in elsewhere.", true)]
    [InlineData(NetErrorCode.NeedGold, "[NeedGold] poor", "Not enough gold.", false)]
    [InlineData(NetErrorCode.GameLoginFailed, "[GameLoginFailed] no", "[GameLoginFailed] no", true)]
    [InlineData(NetErrorCode.AlreadyExistUserName, "[AlreadyExistUserName] taken", "[AlreadyExistUserName] taken", false)]
    [InlineData((NetErrorCode)12345, "ServerSaysThis", "Translated server text", false)]
    [InlineData((NetErrorCode)(-777), "odd", "odd", true)]
    public void ShowNetError_shows_a_named_translation_else_the_server_text(NetErrorCode code, string serverText, string expected, bool returnsToTitle)
    {
        // A code with a translation shows that text and drops the server's. Otherwise the server's
        // text is itself tried as a term, as with ServerSaysThis, and shown raw if that fails too.
        // Going back to the title is decided apart from the text: GameLoginFailed has no
        // translation yet returns.
        UIMessagePopup.ShowNetError(code, serverText);
        Assert.Equal(expected, popup.CurrentText);

        Press(popup.btnNext);
        Assert.Equal(returnsToTitle ? 1 : 0, titleReturns);
        // The loading popup is up exactly when OK leads back to the title.
        Assert.Equal(returnsToTitle, UILoadingPopup.IsShown);
    }

    [Fact]
    public void ShowNetError_for_a_server_exception_without_a_translation_shows_its_whole_message()
    {
        var e = new NetException("the server's words", NetErrorCode.SearchMatchUnavailable);
        UIMessagePopup.ShowNetError(e);
        // The exception's message carries its code in brackets in front, and that prefix stays
        // when there is no translation.
        Assert.Equal("[SearchMatchUnavailable] the server's words", popup.CurrentText);
    }

    [Fact]
    public void ShowNetError_for_any_other_failure_logs_on_Net_and_returns_to_the_title()
    {
        var published = new List<LogHubEntry>();
        using var sub = LogHub.Subscribe(new Framework.SingletonBaseTests.ListObserver(published.Add));
        // The braces check that the exception's text is logged literally and not read as a message
        // template.
        UIMessagePopup.ShowNetError(new InvalidOperationException("odd {state}"));

        Assert.Equal("Something went wrong.", popup.CurrentText);
        var line = Assert.Single(published, p => p.LoggerName == "Net");
        Assert.Equal(LogType.Error, line.LogType);
        // Only the start is compared: type name, quoted message and a line break. What follows is
        // left open.
        Assert.StartsWith("InvalidOperationException: 'odd {state}'\n", line.Message);
        Press(popup.btnNext);
        Assert.Equal(1, titleReturns);
    }

    [Fact]
    public void Without_an_instance_every_show_does_nothing()
    {
        // DestroyImmediate removes the instance now; an ordinary destroy would leave it in place
        // until the end of the frame.
        Engine.Object.DestroyImmediate(popup.gameObject);
        UIMessagePopup.ShowMessage("A", null);
        UIMessagePopup.ShowNetError(new InvalidOperationException("x"));
        Assert.False(UIMessagePopup.ExistInstance());
        // Even the error log is skipped, so the check for an instance comes before the logging.
        Assert.Equal(0, fw.CountLines("x"));
    }

    /// <summary>
    /// World coordinates make the message and the buttons comparable although their parents may
    /// differ.
    /// </summary>
    static Rect World(Component c) => c.GetComponent<Kestrune.Engine.UI.RectTransform>()!.GetWorldRect();

    // The damaged key chain's question is the longest the box shows: it must stay above the buttons in either language.
    [Theory]
    [InlineData("en")]
    [InlineData("ko")]
    public void A_long_question_grows_the_box_and_stays_above_its_buttons(string language)
    {
        Kestrune.Engine.Localization.LocalizationManager.LoadBuiltIn();
        Kestrune.Engine.Localization.LocalizationManager.SetLanguage(language);
        try
        {
            // A long file path fills the placeholder, so the question takes up several lines.
            string text = string.Format(System.Globalization.CultureInfo.InvariantCulture,
                Kestrune.Engine.Localization.LocalizationManager.GetTermTranslation("Msg/GuestRecordDamaged")!, "/home/player/.local/share/Kestrune/keychain.json");
            UIMessagePopup.ShowQuestion(text, null, null);

            var message = popup.msg!;
            // The text's needed height may exceed its rectangle by at most one unit, which leaves
            // room for rounding.
            Assert.True(message.preferredHeight <= message.rectTransform.rect.height + 1f,
                $"the message needs {message.preferredHeight} of {message.rectTransform.rect.height}");
            // Y grows upward, so the message's lower edge must be at or above the button's upper
            // edge.
            Assert.True(World(message).yMin >= World(popup.btnNext!).yMax, "the message runs under the buttons");
            Assert.True(popup.frame!.rect.height <= UIMessagePopup.MaxFrameHeight);

            UIMessagePopup.ShowMessage("Short", null);
            Assert.Equal(234f, popup.frame.rect.height);  // a short message gets the box back at its own size
        }
        finally
        {
            // The language is static state, so English is restored even when an assertion fails.
            Kestrune.Engine.Localization.LocalizationManager.SetLanguage("en");
        }
    }
}
