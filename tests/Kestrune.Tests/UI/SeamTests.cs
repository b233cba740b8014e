/*
 * Checks that the pause and resume seams confirm at once while no message popup exists, and
 * afterwards show the translated text and wait for its button.
 */
using Kestrune.Framework.App;
using Kestrune.Framework.UI;

namespace Kestrune.Tests.UI;

public sealed class SeamTests : SharedScreensFixture
{
    public SeamTests() => PauseResumeSeams.Reset();

    public override void Dispose()
    {
        PauseResumeSeams.Reset();
        base.Dispose();
    }

    [Fact]
    public void Pause_and_resume_messages_go_to_the_message_box_once_it_exists()
    {
        SharedScreens.InstallSeams();
        // The second install must change nothing: one message still confirms once, so the count
        // below is 1 and not 2.
        SharedScreens.InstallSeams();
        int confirmed = 0;
        PauseResumeSeams.ShowMessageToKey("IsQuitGame", "Msg", () => confirmed++);
        Assert.Equal(1, confirmed);  // no message box yet: the stand-in confirms

        var popup = SharedScreens.BuildMessagePopup();
        PauseResumeSeams.ShowMessageToKey("IsQuitGame", "Msg", () => confirmed++);
        Assert.Equal("Quit the game?", popup.CurrentText);
        Assert.Equal(1, confirmed);
        Press(popup.btnNext);
        Assert.Equal(2, confirmed);
        Assert.Equal("Notice", PauseResumeSeams.Translate("Label/PopupTitle01"));
    }
}
