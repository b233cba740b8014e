/*
 * Checks how long a toast stays up, stepping the host by hand so that no real time passes.
 */
using Kestrune.Engine;
using Kestrune.Framework.UI;

namespace Kestrune.Tests.UI;

public sealed class ToastTests : SharedScreensFixture
{
    [Fact]
    public void A_second_toast_replaces_the_text_and_restarts_the_time()
    {
        var toast = SharedScreens.BuildToast();
        Assert.False(toast.gameObject.activeSelf);

        toast.ShowMessage("first", 1f);
        fw.Step(0.6);
        toast.ShowMessageToKey("Msg/Hello", 1f);
        Assert.Equal("Hello", toast.msg!.text);

        fw.Step(0.6);   // 1.2 s after the first: it would have hidden by now
        Assert.True(toast.gameObject.activeSelf);
        fw.Step(0.5);   // 1.1 s after the second
        Assert.False(toast.gameObject.activeSelf);
    }

    [Fact]
    public void A_toast_hides_while_the_game_is_paused()
    {
        var toast = SharedScreens.BuildToast();
        Time.timeScale = 0;
        // The time scale is static, so it is restored even when the assertion fails.
        try
        {
            toast.ShowMessage("paused", 1.5f);
            // 1.6 s outlasts the toast's 1.5 s only if its timer ignores the zero time scale.
            fw.Step(1.6);
            Assert.False(toast.gameObject.activeSelf);
        }
        finally { Time.timeScale = 1; }
    }
}
