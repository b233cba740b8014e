using Kestrune.Engine;
using Kestrune.Engine.SceneManagement;
using Kestrune.Framework.Content;

namespace Kestrune.Framework.UI;

/// <summary>
/// The way back to the title after a fatal server error: the spinner shows, every sign-in is signed out,
/// then the scene "Title" loads (through the lobby screen switcher in the lobby, through the battle's
/// own return in a battle, else directly). Main thread only.
/// </summary>
public static class TitleReturn
{
    /// <summary>The account's sign-in (the account model's); none signs out nothing.</summary>
    public static ISignInSession? Session { get; set; } = new AccountSignInSession();

    /// <summary>Set by the lobby screen switcher while it exists: releases the lobby and loads the title.</summary>
    public static Action? LobbyGotoTitle { get; set; }

    /// <summary>The bundle that holds the title scene.</summary>
    public const string SceneBundle = "scene";

    /// <summary>Set by the battle while it runs: releases the battle and loads the title.</summary>
    public static Action? BattleGotoTitle { get; set; }

    /// <summary>Starts the return; it ends once, whichever sign-out reports last.</summary>
    public static void Start()
    {
        UILoadingPopup.Show();
        bool done = false;
        void Last()
        {
            if (done) return;
            done = true;
            GotoTitle();
        }
        var session = Session;
        if (session is null)
        {
            Last();
            return;
        }
        session.SetSignCallbacks(null, Last);
        bool platform = session.IsGamePlatformSignedIn, social = session.IsSocialSignedIn;
        if (!platform && !social)
        {
            Last();
            return;
        }
        if (platform) session.SignOutGamePlatform();
        if (social) session.SignOutSocial();
        // The social sign-out reports no end: without a platform sign-out to wait for, the return goes on now.
        if (!platform) Last();
    }

    /// <summary>
    /// Goes to the title at once, without signing out: through the lobby or the battle while one runs (it is
    /// released first), else by loading the title. The way back of a lost connection, wherever it is lost.
    /// </summary>
    public static void GotoTitle()
    {
        try
        {
            if (LobbyGotoTitle is { } lobby) lobby();
            else if (BattleGotoTitle is { } battle) battle();
            else if (UILoadingPopup.ExistInstance() && UILoadingPopup.I!.isActiveAndEnabled)
                // No screen switcher: the spinner (kept across loads) carries the load of the title from its bundle.
                UILoadingPopup.I.StartCoroutine(LoadAssets.LoadSceneAsync(SceneName.Title, SceneBundle, false, null));
            else SceneManager.LoadScene(SceneName.Title);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }
}
