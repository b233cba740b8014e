using System.Diagnostics;
using System.Globalization;
using Kestrune.Engine;
using Kestrune.Engine.SceneManagement;

namespace Kestrune.Desktop;

/// <summary>
/// Logs how long the start took at each of its steps, counted from the process's start: where start-up
/// time goes is read from one run's log. The launcher, the title and the lobby are noted the first time their scene loads.
/// </summary>
internal static class StartupTimes
{
    static readonly HashSet<string> seen = [];

    static TimeSpan SinceStart
    {
        get
        {
            try
            {
                return DateTime.Now - Process.GetCurrentProcess().StartTime;
            }
            catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
            {
                return TimeSpan.FromMilliseconds(Environment.TickCount64 - startTicks);
            }
        }
    }

    static readonly long startTicks = Environment.TickCount64;

    public static void Step(string what) =>
        Kestrune.Engine.Debug.Log(string.Create(CultureInfo.InvariantCulture, $"Start-up: {what} at {SinceStart.TotalMilliseconds:0} ms."));

    /// <summary>Notes the first load of the launcher, the title and the lobby scene.</summary>
    public static void FollowScenes() => SceneManager.sceneLoaded += OnSceneLoaded;

    static void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        string? what = scene.name switch
        {
            Kestrune.Framework.SceneName.Launcher => "launcher",
            Kestrune.Framework.SceneName.Title => "title",
            Kestrune.Framework.SceneName.Lobby or Kestrune.Framework.SceneName.Lobby3D => "lobby",
            _ => null,
        };
        if (what is null || !seen.Add(what)) return;
        Step("the " + what + " scene loaded");
        if (seen.Count == 3) SceneManager.sceneLoaded -= OnSceneLoaded;
    }
}
