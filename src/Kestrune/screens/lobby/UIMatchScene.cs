using Kestrune.Engine;
using Kestrune.Framework;
using Kestrune.Framework.UI;
using Kestrune.Protocol.Game;
using Kestrune.Session;

namespace Kestrune.Screens;

/// <summary>
/// Switches the match-room screens; showing one hides the lobby's current screen first. Each room is
/// made from its template on first use and kept for the scene's life. Alone in the scene "BattleMatch"
/// it enters the match found while a round was watched by itself.
/// </summary>
public sealed class UIMatchScene : TPlacedSingleton<UIMatchScene>
{
    public string matchTemplateName = UIFastMatchViewModel.TemplateName;
    public GameObject? matchParent;
    public string customTemplateName = UICustomMatchViewModel.TemplateName;
    public GameObject? customParent;
    public string customTeamTemplateName = UICustomTeamMatchViewModel.TemplateName;
    public GameObject? customTeamParent;

    public UIFastMatchViewModel? matchNew { get; private set; }
    public UICustomMatchViewModel? customMatch { get; private set; }
    public UICustomTeamMatchViewModel? customTeamMatch { get; private set; }

    public ScreenSwitch Switch { get; } = new();

    public LobbyScreenBase? currentUIViewModel => Switch.Current as LobbyScreenBase;

    public override void Awake()
    {
        base.Awake();
        Switch.Partner = static () => UILobbyScene.ExistInstance() ? UILobbyScene.I.Switch : null;
    }

    public override void Start()
    {
        foreach (var screen in GetComponentsInChildren<LobbyScreenBase>(false))
            if (screen.gameObject != gameObject) screen.gameObject.SetActive(false);
        if (UILobbyScene.ExistInstance()) return;
        EnterFoundMatch();
    }

    /// <summary>
    /// The lone entry: the found match's room, then the blocker that covered the change of scene goes.
    /// A failed entry says so and returns to the lobby rather than leave the blocker up.
    /// </summary>
    void EnterFoundMatch()
    {
        if (!NetMatchRoom.ExistInstance())
        {
            Failed(new InvalidOperationException("No match was found to enter."));
            return;
        }
        NetMatchRoom.I.StartEnterRoom((reply, roomId) =>
        {
            GotoFastMatch(reply, roomId);
            if (ScreenBlocker.ExistInstance()) ScreenBlocker.I?.EndBlock();
        }, Failed);
    }

    static void Failed(Exception e)
    {
        CDebug.LogError("The found match could not be entered: " + TamberoExtension.ExceptionMessage(e));
        if (ScreenBlocker.ExistInstance()) ScreenBlocker.I?.EndBlock();
        if (NetMatchRoom.ExistInstance()) NetMatchRoom.ReleaseInstance();
        var services = FrontEndServices.Require();
        services.Popups.ShowMessage(services.Term("Errors/FailedEnterMatchRoomException") ?? "FailedEnterMatchRoomException", RoomStart.BackToLobby);
    }

    public void ShowUI(LobbyScreenBase viewModel) => Switch.ShowUI(viewModel);

    public void HideCurrentUI() => Switch.HideCurrentUI();

    public void GotoFastMatch(C2G_EnterRoomResult ret, string room_id) =>
        Goto(matchNew, matchTemplateName, matchParent, s => matchNew = s, s => s.Init(ret, room_id));

    public void GotoMatch(C2G_EnterCustomRoomResult ret, string room_id) =>
        Goto(customMatch, customTemplateName, customParent, s => customMatch = s, s => s.Init(ret, room_id));

    public void GotoCustomTeamMatch(C2G_EnterCustomRoomResult ret, string room_id) =>
        Goto(customTeamMatch, customTeamTemplateName, customTeamParent, s => customTeamMatch = s, s => s.Init(ret, room_id));

    // Shown before its Init runs.
    void Goto<T>(T? kept, string templateName, GameObject? parent, Action<T> keep, Action<T> init) where T : LobbyScreenBase
    {
        if (kept.Exists())
        {
            ShowUI(kept!);
            init(kept!);
            return;
        }
        GotoRoom<T>(templateName, parent, screen =>
        {
            keep(screen);
            init(screen);
        });
    }

    /// <summary>Creates a room screen from its template on first use, then shows it.</summary>
    public void GotoRoom<T>(string templateName, GameObject? parent, Action<T> shown) where T : LobbyScreenBase =>
        StartCoroutine(ScreenTemplates.Create<T>(templateName, parent ?? gameObject, FrontEndServices.Require(), screen =>
        {
            ShowUI(screen);
            shown(screen);
        }));
}
