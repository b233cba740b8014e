/*
 * Tests the return to the title screen: which sign-outs it makes, which title callback it uses and
 * how often, and how the loading popup behaves meanwhile. The fixture nulls the session and both
 * callbacks first, so each test sets just the ones it needs. Without a callback the title scene is
 * loaded through the bundle.
 */
using Kestrune.Framework.UI;

namespace Kestrune.Tests.UI;

public sealed class TitleReturnTests : SharedScreensFixture
{
    /// <summary>
    /// Records the sign-outs in order and keeps the sign-out callback, so the test decides when the
    /// platform reports its disconnect.
    /// </summary>
    sealed class FakeSession(bool platform, bool social) : ISignInSession
    {
        public readonly List<string> Calls = new();
        public Action? OnSignOut;
        public bool IsGamePlatformSignedIn { get; private set; } = platform;
        public bool IsSocialSignedIn { get; private set; } = social;
        public void SetSignCallbacks(Action? onSignIn, Action? onSignOut) => OnSignOut = onSignOut;
        public void SignOutGamePlatform() { Calls.Add("platform"); IsGamePlatformSignedIn = false; }
        public void SignOutSocial() { Calls.Add("social"); IsSocialSignedIn = false; }
    }

    int lobby, battle;

    // platform signed in, social signed in -> sign-outs, whether the title loads before the platform reports
    [Theory]
    [InlineData(false, false, "", true)]
    [InlineData(false, true, "social", true)]     // mended: the social sign-out reports no end
    [InlineData(true, false, "platform", false)]
    [InlineData(true, true, "platform,social", false)]
    public void The_return_signs_out_and_loads_the_title_once(bool platform, bool social, string signOuts, bool atOnce)
    {
        var session = new FakeSession(platform, social);
        TitleReturn.Session = session;
        TitleReturn.LobbyGotoTitle = () => lobby++;

        TitleReturn.Start();
        Assert.True(UILoadingPopup.IsShown);
        Assert.Equal(signOuts, string.Join(",", session.Calls));
        // With the platform signed in the title waits for its report, so lobby is still 0 here;
        // otherwise it is already 1.
        Assert.Equal(atOnce ? 1 : 0, lobby);

        session.OnSignOut?.Invoke();  // the platform reports its disconnect
        // A repeated report must not load the title again.
        session.OnSignOut?.Invoke();
        Assert.Equal(1, lobby);
    }

    [Fact]
    public void In_a_battle_the_return_goes_through_the_battle()
    {
        TitleReturn.BattleGotoTitle = () => battle++;
        TitleReturn.Start();
        Assert.Equal(1, battle);

        TitleReturn.LobbyGotoTitle = () => lobby++;
        TitleReturn.Start();
        // With both callbacks set the lobby's is taken, so battle stays at 1 from the first start.
        Assert.Equal((1, 1), (lobby, battle));
    }

    [Fact]
    public void The_spinner_shows_are_not_counted()
    {
        UILoadingPopup.Show();
        UILoadingPopup.Show();
        UILoadingPopup.Hide();
        Assert.False(UILoadingPopup.IsShown);
        // A hide without a matching show must leave no debt: the next single show still has to
        // appear.
        UILoadingPopup.Hide();
        UILoadingPopup.Show();
        Assert.True(UILoadingPopup.IsShown);
    }

    [Fact]
    public void Without_a_screen_switcher_the_title_loads_from_its_bundle_and_the_frame_goes_on()
    {
        TitleReturn.Start();
        // 30 steps of 0.05 give the load 1.5 s of frames to run and log.
        for (int i = 0; i < 30; i++) fw.Step(0.05);
        Assert.True(UILoadingPopup.IsShown);
        // The bundle manager was never set up here: the load is tried from the bundle and reports that.
        Assert.Contains(fw.Lines, l => l.Message.Contains("before loading scene", StringComparison.Ordinal));
        Assert.DoesNotContain(fw.Lines, l => l.Type == Engine.LogType.Exception);
    }
}
