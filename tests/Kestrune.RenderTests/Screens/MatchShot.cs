using Kestrune.Framework.UI;
using Kestrune.LocalServer;
using Kestrune.Screens;

namespace Kestrune.RenderTests.Screens;

/// <summary>The road from the lobby's battle button to a search and to a fast-match room, pressed as a player would.</summary>
internal static class MatchShot
{
    public const string Search = "match-search";
    public const string Room = "match-room";
    public const string Back = "match-back";
    public const string Custom = "match-custom";

    public static readonly string[] Scenarios = [Search, Room, Back, Custom];

    /// <summary>The local server's game address, for the custom rooms' setting.</summary>
    public static string GameAddress = "";

    /// <summary>The battle button, then (once the mode-select panel shows) fast match.</summary>
    public static Action Open(string scenario) => scenario == Custom ? OpenCustom : static () =>
    {
        var lobby = UILobbyScene.I.lobbyNew!;
        lobby.MasterView.btnBattle.onClick.Invoke();
        pressed = false;
    };

    static bool pressed;

    // As the desktop program sets it up: the custom rooms on, on the local server's game address.
    static void OpenCustom()
    {
        new MatchSettings { CustomRooms = true, CustomRoomAddress = GameAddress }.Apply();
        UILobbyScene.I.lobbyNew!.MasterView.btnBattle.onClick.Invoke();
        pressed = false;
    }

    /// <summary>
    /// The custom room pressed, then (once it holds the player and the two bots) two other jobs tried and
    /// ready: seven lines in the log view, more than it shows.
    /// </summary>
    static bool CustomRoomReady()
    {
        var lobby = UILobbyScene.I.lobbyNew!;
        if (!pressed && lobby.modeSelectView && !UILoadingPopup.IsShown)
        {
            lobby.ModeSelectView!.btnCustomMatch.onClick.Invoke();
            pressed = true;
        }
        if (!pressed || UIMatchScene.I.currentUIViewModel is not UICustomMatchViewModel { isEnterRoom: true } room || UILoadingPopup.IsShown) return false;
        if (room.matchUserComponents.Count(s => s.isExist) < 3) return false;
        if (!room.isReady)
        {
            room.tgJob.selectedToggleIndex = 1;
            room.tgJob.selectedToggleIndex = 2;
            room.btnGameReady.onClick.Invoke();
        }
        return room.btnGameStart.interactable && room.logView.logQueue.Count >= 7;
    }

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

    /// <summary>What the way back saw: the chain's popups in the order they opened.</summary>
    public static readonly List<string> Seen = [];

    /// <summary>
    /// The round played to its end and back: once it plays, the give-up key; then the chain's popups closed by their
    /// buttons as they open (the result and record popups close themselves), the observe popup's way out, and the
    /// lobby again.
    /// </summary>
    static bool Back_()
    {
        // The lobby is gone once the round loads.
        if (!pressed && !FastMatchPressed()) return false;
        if (Kestrune.Battle.BattleManager.ExistInstance() && Kestrune.Battle.BattleManager.I is { } battle)
        {
            if (battle.battleState == Kestrune.Battle.BattleManager.BattleState.playing && !gaveUp)
            {
                gaveUp = true;
                Kestrune.Battle.DebugKeys.On = true;
                battle.RunCheatKey(Kestrune.Battle.CheatKey.exitGame);
            }
            if (Kestrune.Hud.UIBattleScene.ExistInstance() && Kestrune.Hud.UIBattleScene.I.popupList is { } quick
                && quick[(int)Kestrune.Hud.PopupType.result] is Kestrune.Hud.PopupResult result && quick[(int)Kestrune.Hud.PopupType.record] is Kestrune.Hud.PopupRecord record)
            {
                // The road, not the popups' timings: they close sooner than a player would see them.
                result.showTime = 1f;
                record.showRecordPopupTime = 1f;
            }
            if (Kestrune.Hud.UIBattleScene.ExistInstance() && Kestrune.Hud.UIBattleScene.I.popupList is { } popups)
                foreach (var type in ClosedByHand)
                    if (popups[(int)type] is { } popup && popup.gameObject.activeInHierarchy)
                    {
                        Seen.Add(type.ToString());
                        if (type == Kestrune.Hud.PopupType.observe) ((Kestrune.Hud.PopupObserve)popup).close!.onClick.Invoke();
                        else popup.OnBtnCloseClick();
                    }
            if (Kestrune.Hud.UIBattleScene.ExistInstance() && Kestrune.Hud.UIBattleScene.I.popupList is { } shown)
                foreach (var type in SelfClosing)
                    if (shown[(int)type] is { } p && p.gameObject.activeInHierarchy && (Seen.Count == 0 || Seen[^1] != type.ToString())) Seen.Add(type.ToString());
            return false;
        }
        bool back = gaveUp && Seen.Contains(nameof(Kestrune.Hud.PopupType.reward)) && UILobbyScene.ExistInstance()
            && UILobbyScene.I.lobbyNew is { masterView: true } && !UILoadingPopup.IsShown;
        if (back && !told)
        {
            told = true;
            Console.WriteLine("chain: " + string.Join(", ", Seen));
        }
        return back;
    }

    static bool gaveUp;
    static bool told;
    static readonly Kestrune.Hud.PopupType[] ClosedByHand =
        [Kestrune.Hud.PopupType.reward, Kestrune.Hud.PopupType.rankNormal, Kestrune.Hud.PopupType.rankPromotion, Kestrune.Hud.PopupType.rankDemotion,
         Kestrune.Hud.PopupType.finalResult, Kestrune.Hud.PopupType.observe];
    static readonly Kestrune.Hud.PopupType[] SelfClosing = [Kestrune.Hud.PopupType.result, Kestrune.Hud.PopupType.record];

    public static Func<bool> Until(string scenario) => scenario == Back ? Back_ : scenario == Custom ? CustomRoomReady : scenario == Search
        ? static () => FastMatchPressed() && UISearchMatchingPopup.I.isShowingPopup && UISearchMatchingPopup.I.txtTime.text.Length > 0
        : static () => FastMatchPressed() && UIMatchScene.I.currentUIViewModel is UIFastMatchViewModel room
            && room.matchUserComponents.All(s => s.isExist && s.IsReady()) && room.objBattleCountdown.activeSelf && room.txtBattleCountdown.text == "2";

    /// <summary>
    /// What ends a scenario before its picture can come: the room's countdown runs on the client's fixed-step clock, the
    /// round's start on the server's wall clock, so on a slow enough machine the round starts before the room shows "2".
    /// </summary>
    public static Func<bool>? Missed(string scenario) => scenario == Room ? static () => Kestrune.Battle.BattleManager.ExistInstance() : null;

    /// <summary>A search that lasts (75 s expected), or a room that fills and starts soon.</summary>
    public static Func<LocalServerOptions, LocalServerOptions> Server(string scenario) => scenario == Search
        ? static o => o with { Lobby = o.Lobby with { MatchDelay = TimeSpan.FromSeconds(75) } }
        : scenario == Back ? static o => o with
        {
            Lobby = o.Lobby with { MatchDelay = TimeSpan.FromSeconds(0.5) },
            Game = o.Game with { BotFillDelay = TimeSpan.FromSeconds(0.5), AutoStartSeconds = 2 },
        }
        : static o => o with
        {
            Lobby = o.Lobby with { MatchDelay = TimeSpan.FromSeconds(0.5) },
            Game = o.Game with { BotFillDelay = TimeSpan.FromSeconds(0.5), AutoStartSeconds = 8 },
        };
}
