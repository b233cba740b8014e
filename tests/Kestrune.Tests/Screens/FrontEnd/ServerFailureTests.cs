/*
 * Checks that OfferQuit shows the reason in the shared message popup and leaves the decision to
 * its two buttons. OK must run only the quit action and Cancel only the other one, which the two
 * theory rows cover.
 */
using Kestrune.Framework.UI;
using Kestrune.Screens;
using Kestrune.Tests.UI;

namespace Kestrune.Tests.Screens;

/// <summary>The program's own server could not start: the player hears why and only his choice goes on.</summary>
public sealed class ServerFailureTests : SharedScreensFixture
{
    [Theory]
    [InlineData(true, "quit")]
    [InlineData(false, "go on")]
    public void The_reason_is_shown_and_nothing_happens_until_the_player_chooses(bool ok, string expected)
    {
        var popup = SharedScreens.BuildMessagePopup();
        var chosen = new List<string>();

        FrontEndStartup.OfferQuit("the accounts file is damaged", () => chosen.Add("quit"), () => chosen.Add("go on"));

        Assert.Contains("the accounts file is damaged", popup.CurrentText);
        Assert.True(popup.IsCancelShown);
        // A frame passes without a press, to show that the popup does not choose by itself.
        fw.Step();
        Assert.Empty(chosen);
        Press(ok ? popup.btnNext : popup.btnCancel);
        Assert.Equal([expected], chosen);
    }
}
