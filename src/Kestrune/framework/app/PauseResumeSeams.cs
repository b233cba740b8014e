using Kestrune.Engine.SceneManagement;

namespace Kestrune.Framework.App;

/// <summary>
/// What the pause and resume behaviour needs of later subsystems (the gate, the account model, the
/// popups, the lobby and battle switchers), filled by them; the defaults are the desktop's stand-ins.
/// Main thread only.
/// </summary>
public static class PauseResumeSeams
{
    /// <summary>The gate check routine (TamberoGate.CheckZEZ); none until the session fills it, and then no re-check runs.</summary>
    public static GateCheck? CheckGate { get; set; }

    /// <summary>Whether the start went through the gate.</summary>
    public static Func<bool> IsGateStart { get; set; } = static () => GameManager.IsZEZ;

    /// <summary>Time left until the next free gift; none without an account or a known receive time.</summary>
    public static Func<TimeSpan?> FreeGiftRemaining { get; set; } = static () => null;

    public static ILocalNotifications Notifications { get; set; } = new LoggingLocalNotifications();

    /// <summary>The translation of a "Category/Key" term; none when it has no text.</summary>
    public static Func<string, string?> Translate { get; set; } = static _ => null;

    /// <summary>Shows a message and calls back when the player confirms (UIMessagePopup.ShowMessage).</summary>
    public static Action<string, Action> ShowMessage { get; set; } = LogAndConfirm;

    /// <summary>Shows the message of a localisation key in a category and calls back on confirm (UIMessagePopup.ShowMessageToKey).</summary>
    public static Action<string, string, Action> ShowMessageToKey { get; set; } = static (key, category, onConfirm) => LogAndConfirm(category + "/" + key, onConfirm);

    /// <summary>The return of a screen that is not there: nothing done, false.</summary>
    public static readonly Func<bool> NoReturn = static () => false;

    /// <summary>Set by the lobby screen switcher while it lives: releases the lobby, loads the launcher, and true. Else false.</summary>
    public static Func<bool> LobbyGotoLauncher { get; set; } = NoReturn;

    /// <summary>While a battle runs: releases it, loads the launcher, and true. Else false.</summary>
    public static Func<bool> BattleGotoLauncher { get; set; } = NoReturn;

    /// <summary>Loads the launcher scene, replacing all scenes.</summary>
    public static Action LoadLauncher { get; set; } = static () => SceneManager.LoadScene(SceneName.Launcher, LoadSceneMode.Single);

    // With no popup to show, the message is logged and taken as confirmed, so the client never waits on nothing.
    static void LogAndConfirm(string message, Action onConfirm)
    {
        CDebug.LogWarning(message);
        onConfirm();
    }

    /// <summary>Back to the stand-ins (tests).</summary>
    public static void Reset()
    {
        CheckGate = null;
        IsGateStart = static () => GameManager.IsZEZ;
        FreeGiftRemaining = static () => null;
        Notifications = new LoggingLocalNotifications();
        Translate = static _ => null;
        ShowMessage = LogAndConfirm;
        ShowMessageToKey = static (key, category, onConfirm) => LogAndConfirm(category + "/" + key, onConfirm);
        LobbyGotoLauncher = NoReturn;
        BattleGotoLauncher = NoReturn;
        LoadLauncher = static () => SceneManager.LoadScene(SceneName.Launcher, LoadSceneMode.Single);
    }
}
