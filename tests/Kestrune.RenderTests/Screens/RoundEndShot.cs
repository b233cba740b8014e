using System.Globalization;
using Kestrune.Battle;
using Kestrune.Engine.Raylib;
using Kestrune.Engine.UI;
using Kestrune.Framework.UI;
using Kestrune.Hud;
using Kestrune.LocalServer;
using Kestrune.Screens;
using Kestrune.Session;

namespace Kestrune.RenderTests.Screens;

/// <summary>
/// A fast-match round against bots that runs out its play time on its own: the chain's popups as they open, a
/// picture of the final result table (written beside the last picture), then its close and the lobby again. What
/// the test samples is written to the output: the table's rows and the gold before, in the result and as shown.
/// </summary>
internal static class RoundEndShot
{
    public const string Scenario = "round-end";
    /// <summary>The server's play time: a short round that still has a countdown and a fight.</summary>
    public const int PlaySeconds = 15;

    public static DesktopHost? Host;

    public static string FinalPath => Path.Combine(ScreenShot.Folder, Scenario + "-final.png");

    public static LocalServerOptions Server(LocalServerOptions o) => o with
    {
        LoggerFactory = new ConsoleServerLog(),
        Lobby = o.Lobby with { MatchDelay = TimeSpan.FromSeconds(0.5) },
        Game = o.Game with { BotFillDelay = TimeSpan.FromSeconds(0.5), AutoStartSeconds = 2, PlaytimeSeconds = PlaySeconds },
    };

    static bool pressed, finalShot, closedFinal, told;
    static int playingFrames;
    static int goldBefore = -1;
    static readonly List<string> seen = [];

    public static void Open()
    {
        goldBefore = AccountManager.I.Gold.Value;
        UILobbyScene.I.lobbyNew!.MasterView.btnBattle.onClick.Invoke();
    }

    static readonly PopupType[] ClosedByHand = [PopupType.reward, PopupType.rankNormal, PopupType.rankPromotion, PopupType.rankDemotion];
    static readonly PopupType[] Chain = [PopupType.result, PopupType.record, PopupType.reward, PopupType.rankNormal, PopupType.rankPromotion,
        PopupType.rankDemotion, PopupType.finalResult, PopupType.observe];

    public static bool Until()
    {
        var lobby = UILobbyScene.ExistInstance() ? UILobbyScene.I.lobbyNew : null;
        if (!pressed)
        {
            if (lobby is not null && lobby.modeSelectView && !UILoadingPopup.IsShown)
            {
                lobby.ModeSelectView!.btnFastMatch.onClick.Invoke();
                pressed = true;
            }
            return false;
        }
        Progress();
        if (BattleManager.ExistInstance() && UIBattleScene.ExistInstance() && UIBattleScene.I.popupList is { } popups)
        {
            if (popups[(int)PopupType.result] is PopupResult result && popups[(int)PopupType.record] is PopupRecord record)
            {
                // The road, not the popups' timings.
                result.showTime = 1f;
                record.showRecordPopupTime = 1f;
            }
            // The round's screen once its layouts and start notices are up.
            if (BattleManager.I.battleState == BattleManager.BattleState.playing && ++playingFrames == 60) LayoutAudit.Print("round");
            foreach (var type in Chain)
                if (popups[(int)type] is { } p && p.gameObject.activeInHierarchy && (seen.Count == 0 || seen[^1] != type.ToString()))
                {
                    seen.Add(type.ToString());
                    LayoutAudit.Print(type.ToString());
                }
            foreach (var type in ClosedByHand)
                if (popups[(int)type] is { } popup && popup.gameObject.activeInHierarchy)
                {
                    if (seen[^1] != type.ToString())
                    {
                        seen.Add(type.ToString());  // one closed opens the next at once
                        LayoutAudit.Print(type.ToString());
                    }
                    popup.OnBtnCloseClick();
                }
            if (popups[(int)PopupType.finalResult] is PopupFinalResult final && final.gameObject.activeInHierarchy && !closedFinal)
            {
                if (!finalShot)
                {
                    finalShot = true;
                    Host!.StepAndShoot(FinalPath);
                    TellRows(final);
                }
                closedFinal = true;
                final.OnBtnCloseClick();
            }
            return false;
        }
        bool back = closedFinal && lobby is { masterView: true } && !UILoadingPopup.IsShown && lobby.MasterView.currentGold.text.Length > 0;
        if (back && !told)
        {
            told = true;
            Console.WriteLine("chain: " + string.Join(", ", seen));
            var text = lobby!.MasterView.currentGold;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"gold: before {goldBefore} after {AccountManager.I.Gold.Value} shown \"{text.text}\" at {Rect(text)}"));
        }
        return back;
    }

    static string? lastProgress;

    // Where the road stands, each time it moves on: what a failed run shows.
    static void Progress()
    {
        string battle = BattleManager.ExistInstance() ? BattleManager.I.battleState.ToString() : "-";
        string open = "";
        if (UIBattleScene.ExistInstance() && UIBattleScene.I.popupList is { } popups)
            foreach (var p in popups)
                if (p is not null && p.gameObject.activeInHierarchy) open += " " + p.gameObject.name;
        string now = $"battle {battle}, popups{open}, message {FrontEndServices.Current?.Popups.CurrentText}, spinner {UILoadingPopup.IsShown}";
        if (now == lastProgress) return;
        lastProgress = now;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"progress {Kestrune.Engine.Time.realtimeSinceStartup:F1}: {now}"));
    }

    static void TellRows(PopupFinalResult final)
    {
        // The server closes the connection after the result: that is no lost connection.
        bool lost = BattleParts.Effects()?.GetUIEffect("disconnectedGame") is Kestrune.Effects.UIEffect e && e.gameObject.activeInHierarchy;
        Console.WriteLine("lost connection shown: " + lost);
        foreach (var row in final.lstPnlUserInfo)
            if (row.gameObject.activeInHierarchy && row.id is { } id)
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"row: rank \"{row.rank?.text}\" local {id.color == UIDashboardUserInfo.LocalColor} at {Rect(id)}"));
    }

    // A widget's screen rectangle, "x y width height" from the picture's top left.
    static string Rect(Kestrune.Engine.Component c)
    {
        var corners = new System.Numerics.Vector3[4];
        c.GetComponent<RectTransform>()!.GetWorldCorners(corners);
        return string.Create(CultureInfo.InvariantCulture,
            $"{(int)corners[0].X} {Kestrune.Engine.Screen.height - (int)corners[2].Y} {(int)(corners[2].X - corners[0].X)} {(int)(corners[2].Y - corners[0].Y)}");
    }
}
