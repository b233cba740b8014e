using System.Collections;
using Kestrune.Battle;
using Kestrune.Framework.Content;

namespace Kestrune.Session;

/// <summary>
/// The platform services and tables the session uses, installed by the program at start-up (tests
/// install their own). The defaults are the desktop's stand-ins. Main thread only.
/// </summary>
public static class SessionPlatform
{
    public static IPreferenceStore Preferences { get; set; } = new DevicePreferenceStore();

    public static IAccountTables Tables { get; set; } = new ContentAccountTables();

    public static IGamePlatform GamePlatform { get; set; } = new LocalGamePlatform();

    public static ISocialSignIn SocialSignIn { get; set; } = new UnavailableSocialSignIn();

    public static IPushService Push { get; set; } = new LoggingPushService();

    public static IAnalytics Analytics { get; set; } = new LoggingAnalytics();

    public static ILocaleSource Locale { get; set; } = new SystemLocaleSource();

    /// <summary>Receives the user id of later error reports.</summary>
    public static Action<string> ReportUserId { get; set; } = static _ => { };

    /// <summary>Receives the user name of later error reports.</summary>
    public static Action<string> ReportUserName { get; set; } = static _ => { };

    /// <summary>The device model name sent with sign-in requests.</summary>
    public static Func<string> DeviceModel { get; set; } = DesktopModel;

    /// <summary>The translation of a "Category/Key" term; none when the term has no text.</summary>
    public static Func<string, string?> Translate { get; set; } = static _ => null;

    /// <summary>The localisation's current language code (as it reports it; callers lower-case it).</summary>
    public static Func<string> LanguageCode { get; set; } = SystemLanguageCode;

    /// <summary>Receives the content bundles' base address and whether the platform folder is added.</summary>
    public static Action<string, bool> SetSourceContentBundleURL { get; set; } = ContentBundleManager.SetSourceContentBundleURL;

    /// <summary>The game connection of the match session.</summary>
    public static IGameRoomLink GameRoom { get; set; } = new NetBattleLink();

    /// <summary>The map table of the battle start.</summary>
    public static IBattleMapTable Maps { get; set; } = new FallbackBattleMapTable();

    /// <summary>A routine that loads a scene (scene name, content bundle name) in single mode and ends when it is loaded.</summary>
    public static Func<string, string, IEnumerator> LoadScene { get; set; } = LoadMapScene;

    /// <summary>Puts every service back to the desktop default.</summary>
    public static void Reset()
    {
        Preferences = new DevicePreferenceStore();
        Tables = new ContentAccountTables();
        GamePlatform = new LocalGamePlatform();
        SocialSignIn = new UnavailableSocialSignIn();
        Push = new LoggingPushService();
        Analytics = new LoggingAnalytics();
        Locale = new SystemLocaleSource();
        ReportUserId = static _ => { };
        ReportUserName = static _ => { };
        DeviceModel = DesktopModel;
        Translate = static _ => null;
        LanguageCode = SystemLanguageCode;
        SetSourceContentBundleURL = ContentBundleManager.SetSourceContentBundleURL;
        GameRoom = new NetBattleLink();
        Maps = new FallbackBattleMapTable();
        LoadScene = LoadMapScene;
    }

    static IEnumerator LoadMapScene(string sceneName, string bundleName) => LoadAssets.LoadSceneAsync(sceneName, bundleName, false, null);

    static string SystemLanguageCode() => System.Globalization.CultureInfo.CurrentUICulture.TwoLetterISOLanguageName;

    static string DesktopModel() => "Desktop " + System.Runtime.InteropServices.RuntimeInformation.OSArchitecture.ToString();
}
