/*
 * Checks what the buttons on the lobby's master panel lead to. The theory presses each listed
 * button on a fresh HomeFixture, waits until the lobby switcher holds the expected screen, then
 * closes it and expects the same lobby object back. The notice test sets the static notice state
 * by hand and reads the result from the popup's current address.
 */
using Kestrune.Engine.UI;
using Kestrune.Framework.UI;
using Kestrune.Screens;
using Kestrune.Session;

namespace Kestrune.Tests.Screens.Home;

public sealed class MasterPanelHomeTests
{
    /// <summary>
    /// Pairs a button's field name with the screen it opens. The name is looked up by reflection
    /// later, and nameof makes a renamed field fail at compile time.
    /// </summary>
    public static TheoryData<string, Type> Buttons() => new()
    {
        { nameof(UILobbyMasterView.btnProfile), typeof(UIProfileViewModel) },
        { nameof(UILobbyMasterView.btnAccount), typeof(UIAccountViewModel) },
        { nameof(UILobbyMasterView.btnSetting), typeof(UISettingViewModel) },
        { nameof(UILobbyMasterView.btnMail), typeof(UIMailViewModel) },
        { nameof(UILobbyMasterView.btnGift), typeof(UIGiftViewModel) },
    };

    [Theory]
    [MemberData(nameof(Buttons))]
    public async Task Each_master_panel_button_opens_its_screen_with_the_servers_data_and_its_close_comes_back(string button, Type screen)
    {
        await using var fx = await HomeFixture.StartAsync();
        var lobby = UILobbyScene.I.lobbyNew!;
        // GetField without binding flags finds public fields only, so a listed button has to stay
        // one.
        var press = (Button)typeof(UILobbyMasterView).GetField(button)!.GetValue(lobby.MasterView)!;

        fx.Press(press);
        fx.Until(() => UILobbyScene.I.currentUIViewModel?.GetType() == screen && !UILoadingPopup.IsShown, screen.Name + " shown");
        Assert.Null(fx.Message);
        Assert.False(lobby.gameObject.activeSelf);

        fx.Press(HomeFixture.Find(UILobbyScene.I.currentUIViewModel!, "BtnClose"));
        // There is no wait here: the switch back to the lobby has to happen within the press
        // itself. Only the master panel may take more frames.
        Assert.Same(lobby, UILobbyScene.I.currentUIViewModel);
        fx.Until(() => lobby.masterView, "the master panel again");
    }

    [Fact]
    public async Task The_notice_button_shows_the_notices_again_after_the_runs_once()
    {
        await using var fx = await HomeFixture.StartAsync();
        var popup = new NoticePopup();
        TamberoWebView.view = popup;
        // With the first showing already used up, an address can appear only if the button forces
        // the notices.
        TamberoWebView.isFirst = false;  // shown on entry already
        TamberoGate.NoticeURL = "http://127.0.0.1:1/notice";
        TamberoGate.notice = [new() { idx = 1, url = "https://kestrune.test/news/1" }];

        fx.Press(UILobbyScene.I.lobbyNew!.MasterView.btnGameNotice);

        Assert.Equal("https://kestrune.test/news/1", popup.CurrentUrl);
    }
}
