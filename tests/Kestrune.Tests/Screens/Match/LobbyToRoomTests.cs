using System.Diagnostics;
using Kestrune.Engine;
using Kestrune.Engine.UI;
using Kestrune.Framework.UI;
using Kestrune.LocalServer;
using Kestrune.Screens;
using Kestrune.Session;
using Kestrune.Tests.Screens.Home;

namespace Kestrune.Tests.Screens.Match;

/// <summary>
/// From the signed-in lobby to a room and its start against the local server in-process. The client's
/// countdowns run on the manual clock, moved a frame at a time while the server answers in real time.
/// </summary>
public sealed class LobbyToRoomTests
{
    static async Task<HomeFixture> StartAsync(double matchDelay = 0.2, int autoStart = 5)
    {
        var fx = await HomeFixture.StartAsync(server: o => o with
        {
            Lobby = o.Lobby with { MatchDelay = TimeSpan.FromSeconds(matchDelay) },
            Game = o.Game with { BotFillDelay = TimeSpan.FromSeconds(0.3), AutoStartSeconds = autoStart },
        });
        MatchScreens.Register();
        new GameObject("UIMatchScene").AddComponent<UIMatchScene>();
        return fx;
    }

    /// <summary>
    /// Frames on the manual clock until the condition holds, at most 30 s of real time. A frame moves the clock by
    /// the real time since the last one, at most 1/60 s: the client's time-outs then never run ahead of a server
    /// that a loaded machine keeps waiting (fast unpaced frames gave up on a reply before it could come).
    /// </summary>
    static void Until(HomeFixture fx, Func<bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        var last = TimeSpan.Zero;
        while (!condition())
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(30), $"never: {what} (message {fx.Message})");
            var now = watch.Elapsed;
            fx.Host.Step(TimeSpan.FromSeconds(Math.Min(1.0 / 60, (now - last).TotalSeconds)));
            last = now;
            Thread.Yield();
        }
    }

    static UILobbyViewModel OpenModeSelect(HomeFixture fx)
    {
        var lobby = UILobbyScene.I.lobbyNew!;
        fx.Press(lobby.MasterView.btnBattle);
        Until(fx, () => lobby.modeSelectView && !UILoadingPopup.IsShown, "the mode-select panel");
        return lobby;
    }

    static List<string> RecordLoads()
    {
        var loads = new List<string>();
        SessionPlatform.LoadScene = (scene, _) => Loaded(loads, scene);
        return loads;
    }

    static System.Collections.IEnumerator Loaded(List<string> loads, string scene)
    {
        loads.Add(scene);
        yield break;
    }

    [Fact]
    public async Task Fast_match_enters_a_room_that_fills_with_bots_counts_down_and_loads_the_map()
    {
        await using var fx = await StartAsync();
        var loads = RecordLoads();
        var lobby = OpenModeSelect(fx);

        fx.Press(lobby.ModeSelectView!.btnFastMatch);
        Assert.False(lobby.ModeSelectView.btnFastMatch.interactable);  // locked while searching
        Until(fx, () => UIMatchScene.I.currentUIViewModel is UIFastMatchViewModel, "the fast-match room");
        var room = (UIFastMatchViewModel)UIMatchScene.I.currentUIViewModel!;
        Assert.False(lobby.gameObject.activeSelf);
        Assert.False(UISearchMatchingPopup.I.isShowingPopup);

        Until(fx, () => room.matchUserComponents.All(s => s.isExist), "the room filled");
        Until(fx, () => loads.Count > 0, "the map loading");
        Assert.True(room.isReady);  // made ready by the countdown
        Assert.Equal([BattleMapRow.Fallback.sceneName], loads);
        Assert.Equal(5, NetMatchRoom.I.roomInfo!.initData!.Game_user_list!.Count);
        Assert.True(Kestrune.Framework.UI.ScreenBlocker.I!.createdObj.Exists());  // the battle loading screen covers the change of scene
    }

    [Fact]
    public async Task The_search_counts_down_and_a_cancel_goes_once_hides_at_once_and_unlocks()
    {
        await using var fx = await StartAsync(matchDelay: 75);
        var lobby = OpenModeSelect(fx);
        var popup = UISearchMatchingPopup.I;

        fx.Press(lobby.ModeSelectView!.btnFastMatch);
        Until(fx, () => popup.isShowingPopup, "the search popup");
        Assert.Equal("", popup.txtTime.text);
        fx.Host.Step(TimeSpan.FromSeconds(0.1));
        Assert.Equal("1:14", popup.txtTime.text);

        fx.Press(popup.btnCancel);
        Assert.False(popup.isShowingPopup);
        Assert.True(lobby.ModeSelectView.btnFastMatch.interactable);
        fx.Sync();
        Assert.Equal(1, fx.Calls("C2L_CancelSearchMatch"));

        // A pause while searching cancels too.
        fx.Press(lobby.ModeSelectView.btnFastMatch);
        Until(fx, () => popup.isShowingPopup, "the second search");
        fx.Host.Runner.SetPaused(true);
        fx.Host.Runner.SetPaused(false);
        Assert.False(popup.isShowingPopup);
        fx.Sync();
        Assert.Equal(2, fx.Calls("C2L_CancelSearchMatch"));
    }

    [Fact]
    public async Task The_search_panel_rises_and_fades_in_from_the_start_every_time_it_shows()
    {
        await using var fx = await StartAsync(matchDelay: 75);
        var lobby = OpenModeSelect(fx);
        var popup = UISearchMatchingPopup.I;
        var rect = popup.objPnlMatching.GetComponent<RectTransform>()!;
        var group = popup.objPnlMatching.GetComponent<CanvasGroup>()!;
        var rest = rect.anchoredPosition;
        const float rise = UISearchMatchingPopup.ShowRise;

        for (int show = 0; show < 2; show++)
        {
            fx.Press(lobby.ModeSelectView!.btnFastMatch);
            Until(fx, () => popup.isShowingPopup, "the search popup");
            // Within a frame of its start: low and faint.
            Assert.True(rect.anchoredPosition.Y < rest.Y - rise * 0.8f, $"show {show} starts at {rect.anchoredPosition}");
            Assert.True(group.alpha < 0.2f);
            fx.Host.Step(TimeSpan.FromSeconds(0.1));
            Assert.InRange(rect.anchoredPosition.Y, rest.Y - rise * 0.8f, rest.Y - 0.01f);
            if (show == 0)
            {
                // Cancelled half-way: the next show plays it again from its start.
                fx.Press(popup.btnCancel);
                continue;
            }
            fx.Host.Step(TimeSpan.FromSeconds(UISearchMatchingPopup.ShowSeconds));
            Assert.Equal(rest, rect.anchoredPosition);
            Assert.Equal(1f, group.alpha);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_custom_room_with_bots_starts_on_the_masters_start(bool team)
    {
        await using var fx = await StartAsync();
        var loads = RecordLoads();
        new MatchSettings { CustomRooms = true, CustomRoomAddress = fx.Server.GameAddress }.Apply();
        try
        {
            var lobby = OpenModeSelect(fx);
            var v = lobby.ModeSelectView!;
            Assert.True(v.btnCustomMatch.interactable);
            fx.Press(team ? v.btnTeamTest : v.btnCustomMatch);
            Until(fx, () => UIMatchScene.I.currentUIViewModel is UICustomMatchViewModel { isEnterRoom: true }, "the custom room");
            var room = (UICustomMatchViewModel)UIMatchScene.I.currentUIViewModel!;
            Assert.Equal(team, room is UICustomTeamMatchViewModel);
            Assert.Equal(3, room.matchUserComponents.Count(s => s.isExist));  // the player and two bots
            Assert.True(room.btnGameStart.gameObject.activeSelf);

            if (room is UICustomTeamMatchViewModel teamRoom) teamRoom.tgTeam.selectedToggleIndex = 0;
            fx.Press(room.btnGameReady);
            Until(fx, () => room.btnGameStart.interactable, "the start button unlocked");
            fx.Press(room.btnGameStart);
            Until(fx, () => loads.Count > 0, "the map loading");
            Assert.Equal(team, NetMatchRoom.I.isTeamBattle);
        }
        finally
        {
            new MatchSettings().Apply();
        }
    }
}
