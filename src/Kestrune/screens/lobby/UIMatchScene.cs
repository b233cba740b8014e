using Kestrune.Engine;
using Kestrune.Framework;

namespace Kestrune.Screens;

/// <summary>
/// Switches the match-room screens; showing one hides the lobby's current screen first. The rooms
/// come with the matchmaking; until then this switcher keeps its rules and the room slots.
/// </summary>
public sealed class UIMatchScene : TPlacedSingleton<UIMatchScene>
{
    public string matchTemplateName = "UIFastMatch";
    public GameObject? matchParent;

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
    }

    public void ShowUI(LobbyScreenBase viewModel) => Switch.ShowUI(viewModel);

    public void HideCurrentUI() => Switch.HideCurrentUI();

    /// <summary>Creates a room screen from its template on first use, then shows it.</summary>
    public void GotoRoom<T>(string templateName, GameObject? parent, Action<T> shown) where T : LobbyScreenBase =>
        StartCoroutine(ScreenTemplates.Create<T>(templateName, parent, FrontEndServices.Require(), screen =>
        {
            ShowUI(screen);
            shown(screen);
        }));
}
