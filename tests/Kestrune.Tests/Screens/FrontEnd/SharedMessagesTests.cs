/*
 * Checks that SharedMessages shows its messages one at a time, in the order they were asked for,
 * and runs each action only when its own message is confirmed. It works on the real popup, with a
 * small translation function.
 */
using Kestrune.Framework.UI;
using Kestrune.Screens;
using Kestrune.Tests.UI;

namespace Kestrune.Tests.Screens;

public sealed class SharedMessagesTests : SharedScreensFixture
{
    /// <summary>
    /// Knows a single term, so a lookup of any other key returns null and shows the fallback to the
    /// key.
    /// </summary>
    static string? Term(string t) => t == "Errors/FailedLobbyEnter" ? "The lobby could not be entered." : null;

    [Fact]
    public void Messages_without_an_action_still_wait_their_turn_and_each_action_runs_on_its_own_OK()
    {
        var messages = new SharedMessages(Term);
        var ran = new List<string>();
        messages.ShowMessage("first", null);
        messages.ShowErrorToKey("FailedLobbyEnter", () => ran.Add("enter"));
        messages.ShowMessageToKey("NoSuchKey", "Msg", null);

        Assert.True(UIMessagePopup.ExistInstance());  // made on first use
        Assert.Equal("first", messages.CurrentText);
        messages.Confirm();
        Assert.Equal("The lobby could not be entered.", messages.CurrentText);
        // Confirming "first" must not run the action of the message that follows it.
        Assert.Empty(ran);
        messages.Confirm();
        Assert.Equal(["enter"], ran);
        Assert.Equal("NoSuchKey", messages.CurrentText);  // no translation: the key itself
        messages.Confirm();
        Assert.Null(messages.CurrentText);
        messages.Confirm();  // nothing on display: nothing happens
        Assert.Equal(["enter"], ran);
    }
}
