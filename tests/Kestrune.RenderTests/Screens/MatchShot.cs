using Kestrune.Framework.UI;
using Kestrune.LocalServer;
using Kestrune.Screens;

namespace Kestrune.RenderTests.Screens;

/// <summary>The road from the lobby's battle button to a search and to a fast-match room, pressed as a player would.</summary>
internal static class MatchShot
{
    public const string Search = "match-search";
    public const string Room = "match-room";

    public static readonly string[] Scenarios = [Search, Room];

    /// <summary>The battle button, then (once the mode-select panel shows) fast match.</summary>
    public static Action Open(string scenario) => static () =>
    {
        var lobby = UILobbyScene.I.lobbyNew!;
        lobby.MasterView.btnBattle.onClick.Invoke();
        pressed = false;
    };

    static bool pressed;

    static bool FastMatchPressed()
    {
        var lobby = UILobbyScene.I.lobbyNew!;
        if (!pressed && lobby.modeSelectView && !UILoadingPopup.IsShown)
        {
            lobby.ModeSelectView!.btnFastMatch.onClick.Invoke();
            pressed = true;
        }
        return pressed;
    }

    public static Func<bool> Until(string scenario) => scenario == Search
        ? static () => FastMatchPressed() && UISearchMatchingPopup.I.isShowingPopup && UISearchMatchingPopup.I.txtTime.text.Length > 0
        : static () => FastMatchPressed() && UIMatchScene.I.currentUIViewModel is UIFastMatchViewModel room
            && room.matchUserComponents.All(s => s.isExist && s.IsReady()) && room.objBattleCountdown.activeSelf && room.txtBattleCountdown.text == "2";

    /// <summary>A search that lasts (75 s expected), or a room that fills and starts soon.</summary>
    public static Func<LocalServerOptions, LocalServerOptions> Server(string scenario) => scenario == Search
        ? static o => o with { Lobby = o.Lobby with { MatchDelay = TimeSpan.FromSeconds(75) } }
        : static o => o with
        {
            Lobby = o.Lobby with { MatchDelay = TimeSpan.FromSeconds(0.5) },
            Game = o.Game with { BotFillDelay = TimeSpan.FromSeconds(0.5), AutoStartSeconds = 8 },
        };
}
