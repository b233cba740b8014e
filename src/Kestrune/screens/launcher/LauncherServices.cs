using System.Collections;
using Kestrune.Engine;
using Kestrune.Engine.SceneManagement;
using Kestrune.Framework;

namespace Kestrune.Screens;

/// <summary>
/// Everything the launcher reaches outside its scene. The program fills <see cref="Current"/> before it
/// loads the launcher; tests put fakes there.
/// </summary>
public sealed class LauncherServices
{
    public static LauncherServices? Current { get; set; }

    public required ILauncherContent Content { get; init; }

    public required ILauncherGate Gate { get; init; }

    public LauncherSettings Settings { get; init; } = LauncherSettings.Default;

    public IPreferenceStore Preferences { get; init; } = new MemoryPreferences();

    /// <summary>Looks a term up; null when it has no translation.</summary>
    public Func<string, string?> Term { get; init; } = LauncherTerms.Get;

    /// <summary>The current language code, for the store address of a forced update.</summary>
    public Func<string> LanguageCode { get; init; } = static () => "en";

    public string Version { get; init; } = "0.0.0";

    public string BranchName { get; init; } = "";

    public string CommitId { get; init; } = "";

    public Func<string> GuestId { get; init; } = static () => "";

    /// <summary>The device's guest-id file when it is there but cannot be read; none when it is whole or absent.</summary>
    public Func<string?> DamagedGuestRecord { get; init; } = static () => null;

    /// <summary>Why the device's guest-id file cannot be kept where it belongs, naming it; none when it can.</summary>
    public Func<string?> UnusableGuestRecord { get; init; } = static () => null;

    /// <summary>Moves the damaged guest-id file aside so a new guest can be made; returns where it is kept.</summary>
    public Func<string?> KeepDamagedGuestRecord { get; init; } = static () => null;

    /// <summary>Loads a scene from a bundle in single mode, reporting progress from 0 to 1.</summary>
    public Func<string, string, Action<float>, IEnumerator> LoadScene { get; init; } = LoadRegisteredScene;

    /// <summary>Usage analytics: an event name and its attributes.</summary>
    public Action<string, IReadOnlyList<KeyValuePair<string, object>>> Analytics { get; init; } = LogAnalytics;

    public Action<string> OpenUrl { get; init; } = Application.OpenURL;

    public Action Quit { get; init; } = Application.Quit;

    /// <summary>The account model's server name, set when a direct server entry is chosen.</summary>
    public Action<string> SetServerName { get; init; } = static _ => { };

    static IEnumerator LoadRegisteredScene(string scene, string bundle, Action<float> progress)
    {
        var op = SceneManager.LoadSceneAsync(scene);
        if (op is null)
        {
            CDebug.LogError("Scene {0} of bundle {1} cannot be loaded.", scene, bundle);
            yield break;
        }
        while (!op.isDone)
        {
            progress(op.progress);
            yield return null;
        }
        progress(1f);
    }

    static void LogAnalytics(string name, IReadOnlyList<KeyValuePair<string, object>> attributes)
    {
        var text = new System.Text.StringBuilder(name);
        foreach (var (key, value) in attributes)
            text.Append(' ').Append(key).Append('=').Append(Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture));
        CDebug.Log("[Analytics] {0}", text.ToString());
    }
}
