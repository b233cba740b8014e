using System.Diagnostics;
using System.Reflection;
using Kestrune.Engine.Core;

namespace Kestrune.Engine;

/// <summary>The running program: platform, version, quitting, focus, the user's folders and the log event.</summary>
public static class Application
{
    public delegate void LogCallback(string condition, string stackTrace, LogType type);

    const string FolderName = "Kestrune";
    static string? persistentOverride;
    static string? cacheOverride;
    static int targetFrameRateValue = -1;
    static string? versionValue;

    /// <summary>True while an engine host runs.</summary>
    public static bool isPlaying => EngineRuntime.Current is not null;

    public static RuntimePlatform platform =>
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
        : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer
        : RuntimePlatform.LinuxPlayer;

    /// <summary>The program's version: set by the program at start-up, else the entry assembly's version.</summary>
    public static string version
    {
        get => versionValue ??= EntryVersion();
        set => versionValue = value;
    }

    /// <summary>Frames per second the window host aims at; -1 (the default) means as fast as it can.</summary>
    public static int targetFrameRate
    {
        get => Volatile.Read(ref targetFrameRateValue);
        set => Volatile.Write(ref targetFrameRateValue, value);
    }

    public static bool isFocused => EngineRuntime.Current?.IsFocused ?? true;

    /// <summary>Asks the host to quit after the current frame; OnApplicationQuit and <see cref="quitting"/> follow.</summary>
    public static void Quit()
    {
        var runtime = EngineRuntime.Current;
        if (runtime is not null) runtime.QuitRequested = true;
    }

    /// <summary>Where opened addresses go; the default hands them to the desktop (xdg-open). Tests replace it.</summary>
    public static Action<Uri> urlOpener { get; set; } = OpenWithDesktop;

    /// <summary>Opens a web address. Only absolute http and https addresses are opened; others are refused with a warning.</summary>
    public static void OpenURL(string url)
    {
        if (!IsWebAddress(url, out var uri))
        {
            Debug.LogWarning("OpenURL refused an address that is not http or https.");
            return;
        }
        try { urlOpener(uri); }
        catch (Exception e) { Debug.LogException(e); }
    }

    /// <summary>True for an absolute http or https address, the only kind <see cref="OpenURL"/> opens.</summary>
    public static bool IsWebAddress(string? url) => IsWebAddress(url, out _);

    static bool IsWebAddress(string? url, out Uri uri) =>
        Uri.TryCreate(url, UriKind.Absolute, out uri!) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    static void OpenWithDesktop(Uri uri)
    {
        var start = new ProcessStartInfo(OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open")
        {
            UseShellExecute = false,
        };
        start.ArgumentList.Add(uri.AbsoluteUri);
        using var process = Process.Start(start);
    }

    /// <summary>The user's data folder for the game (XDG data home), created on first use.</summary>
    public static string persistentDataPath => Ensure(persistentOverride ?? Path.Combine(XdgFolder("XDG_DATA_HOME", ".local/share"), FolderName));

    /// <summary>The user's cache folder for the game (XDG cache home), created on first use.</summary>
    public static string temporaryCachePath => Ensure(cacheOverride ?? Path.Combine(XdgFolder("XDG_CACHE_HOME", ".cache"), FolderName));

    /// <summary>Points the data and cache folders elsewhere (tests); null restores the default.</summary>
    public static void OverridePaths(string? persistentDataPath, string? temporaryCachePath)
    {
        persistentOverride = persistentDataPath;
        cacheOverride = temporaryCachePath;
    }

    static string XdgFolder(string variable, string fallback)
    {
        var value = Environment.GetEnvironmentVariable(variable);
        if (!string.IsNullOrEmpty(value) && Path.IsPathRooted(value)) return value;
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, fallback);
    }

    static string Ensure(string path)
    {
        Directory.CreateDirectory(path);
        return path;
    }

    static string EntryVersion()
    {
        var assembly = Assembly.GetEntryAssembly();
        var informational = assembly?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(informational))
        {
            int plus = informational.IndexOf('+');
            return plus < 0 ? informational : informational[..plus];
        }
        return assembly?.GetName().Version?.ToString(3) ?? "0.0.0";
    }

    /// <summary>
    /// Every log line, raised on the main thread: at once for a line logged there, at the next frame for a
    /// line logged on another thread. Lines a handler logs itself reach the sinks but do not raise the
    /// event again (that would loop).
    /// </summary>
    public static event LogCallback? logMessageReceived
    {
        add => EngineRuntime.Require().LogMessageReceived += value;
        remove => EngineRuntime.Require().LogMessageReceived -= value;
    }

    /// <summary>Raised when the window gains (true) or loses (false) focus.</summary>
    public static event Action<bool>? focusChanged
    {
        add => EngineRuntime.Require().FocusChanged += value;
        remove => EngineRuntime.Require().FocusChanged -= value;
    }

    /// <summary>Raised once when the program quits, after OnApplicationQuit.</summary>
    public static event Action? quitting
    {
        add => EngineRuntime.Require().Quitting += value;
        remove => EngineRuntime.Require().Quitting -= value;
    }
}
