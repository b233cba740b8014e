using System.Collections;
using Kestrune.Engine;
using Kestrune.Engine.SceneManagement;
using Kestrune.Framework;
using Kestrune.Framework.Sound;
using Kestrune.Protocol.Game;
using Kestrune.Protocol.Lobby;

namespace Kestrune.Screens;

/// <summary>
/// What the title and lobby screens reach outside their scenes: the lobby connection, the sign-ins,
/// the account, the preferences, the texts and the scene loads. The program fills <see cref="Current"/>
/// before the title loads; tests put fakes there.
/// </summary>
public sealed class FrontEndServices
{
    public const string PrefAutoLogin = "kr.option.autoLogin";
    public const string PrefSelectChar = "kr.lobby.selectchar";

    public static FrontEndServices? Current { get; set; }

    public static FrontEndServices Require() =>
        Current ?? throw new InvalidOperationException("The front-end screens need their services before their scenes load.");

    public required ILobbyLink Lobby { get; init; }

    public ISignInPlatform SignIn { get; init; } = new LocalSignInPlatform();

    /// <summary>Whether a social sign-in can work here; its button shows only then.</summary>
    public bool SocialAvailable { get; init; }

    /// <summary>The support mail and the social page; an empty one hides its button.</summary>
    public AccountLinks Links { get; init; } = AccountLinks.None;

    public IPreferenceStore Preferences { get; init; } = new MemoryPreferences();

    public Func<string, string?> Term { get; init; } = FrontEndTerms.Get;

    public string Version { get; init; } = "0.0.0";

    /// <summary>The version's detailed display text, with the content's resource hash once known.</summary>
    public Func<string> VersionDetail { get; init; } = static () => Kestrune.Session.GameVersion.I.GetVersionDetail();

    /// <summary>Back to the launcher from the title: the application root is released, then the built-in launcher scene loads.</summary>
    public Action GotoLauncher { get; init; } = static () =>
    {
        GameManager.ReleaseInstance();
        SceneManager.LoadScene(SceneName.Launcher);
    };

    /// <summary>The message popup the screens share.</summary>
    public SharedMessages Popups { get; }

    /// <summary>The account shown by the lobby; null before the first sign-in.</summary>
    public ILobbyAccount? Account { get; private set; }

    /// <summary>Applies a sign-in reply to the account; by default keeps its values as they came.</summary>
    public Action<LoginUserInfo>? SetAccountInfo { get; init; }

    /// <summary>The account the lobby shows after a sign-in; by default the reply's own values.</summary>
    public Func<ILobbyAccount>? AccountView { get; init; }

    /// <summary>Fetches the gate's notices; the title waits for the routine.</summary>
    public Func<IEnumerator>? GetNoticeList { get; init; }

    /// <summary>Applies the stored sound and vibration options; by default to the sound manager, when one exists.</summary>
    public Action<IPreferenceStore>? LoadGameOption { get; init; }

    /// <summary>Starts a music playlist ("LobbyBgm"); by default on the sound manager, when one exists.</summary>
    public Action<string> StartPlaylist { get; init; } = static name =>
    {
        if (SoundManager.ExistInstance()) SoundManager.I!.StartPlaylist(name);
    };

    /// <summary>The title's option step: a full collection, then the volumes and the vibration switch.</summary>
    public void ApplyGameOption()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        if (LoadGameOption is { } apply)
        {
            apply(Preferences);
            return;
        }
        if (!SoundManager.ExistInstance()) return;
        var sound = SoundManager.I!;
        sound.SetBgmVolume(Preferences.GetFloat("kr.option.bgmSound", 75f));
        sound.SetFxVolume(Preferences.GetFloat("kr.option.fxSound", 75f));
        sound.isOnVibration = Preferences.GetInt("kr.option.vibration", 1);
    }

    /// <summary>Loads a scene from a bundle; the caller checks afterwards whether it is there.</summary>
    public Func<string, string, LoadSceneMode, IEnumerator> LoadScene { get; init; } = LoadRegisteredScene;

    /// <summary>Makes the lobby's character models.</summary>
    public ILobbyPlayers Players { get; init; } = new CharacterLobbyPlayers();

    /// <summary>What each button of the main lobby's master panel opens.</summary>
    public LobbyScreenRegistry Screens { get; init; } = LobbyScreenRegistry.Standard();

    /// <summary>Whether the game platform is signed in (its achievements button shows only then).</summary>
    public Func<bool> GamePlatformSignedIn { get; init; } = static () => Kestrune.Session.AccountManager.ExistInstance() && Kestrune.Session.AccountManager.I.IsGamePlatformLogined;

    public FrontEndServices() => Popups = new SharedMessages(t => Term(t));

    /// <summary>Applies the sign-in reply: the account model when wired in, else the reply's own values.</summary>
    public void ApplyLogin(LoginUserInfo? info)
    {
        if (info is null) return;
        SetAccountInfo?.Invoke(info);
        if (AccountView is { } view)
        {
            Account = view();
            return;
        }
        var clz = (CHARACTER_CLASS)Preferences.GetInt(PrefSelectChar, 0);
        if (Array.IndexOf(LobbyTexts.Classes, clz) < 0) clz = CHARACTER_CLASS.SILENT_HUNTER;
        Account = new LoginUserInfoAccount(info, clz);
    }

    /// <summary>Replaces the account the lobby shows (the account model's adapter).</summary>
    public void UseAccount(ILobbyAccount account) => Account = account;

    static IEnumerator LoadRegisteredScene(string scene, string bundle, LoadSceneMode mode)
    {
        var op = SceneManager.LoadSceneAsync(scene, mode);
        if (op is null)
        {
            CDebug.LogError("Scene {0} of bundle {1} cannot be loaded.", scene, bundle);
            yield break;
        }
        while (!op.isDone) yield return null;
    }
}
