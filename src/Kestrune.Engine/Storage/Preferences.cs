using Kestrune.Engine.Core;

namespace Kestrune.Engine.Storage;

/// <summary>
/// The user's preferences: one <see cref="PreferenceStore"/> in the user's configuration folder
/// (XDG config home, "Kestrune/preferences.json"), opened on first use. Written at <see cref="Save"/>
/// and, when anything changed, when the engine host quits. Main thread only.
/// </summary>
public static class Preferences
{
    public const string FileName = "preferences.json";
    static PreferenceStore? store;
    static EngineRuntime? hookedRuntime;

    /// <summary>The store in use; set it to point the preferences elsewhere (tests, a program's setting).</summary>
    public static PreferenceStore Store
    {
        get
        {
            var s = store ??= new PreferenceStore(DefaultPath());
            HookQuit();
            return s;
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            store = value;
        }
    }

    /// <summary>"$XDG_CONFIG_HOME/Kestrune/preferences.json", or under "~/.config" when that is unset or relative.</summary>
    public static string DefaultPath()
    {
        var config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(config) || !System.IO.Path.IsPathRooted(config))
            config = System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        return System.IO.Path.Combine(config, "Kestrune", FileName);
    }

    public static bool HasKey(string key) => Store.HasKey(key);

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);

    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);

    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);

    public static void SetInt(string key, int value) => Store.SetInt(key, value);

    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);

    public static void SetString(string key, string value) => Store.SetString(key, value);

    public static void DeleteKey(string key) => Store.DeleteKey(key);

    public static void DeleteAll() => Store.DeleteAll();

    /// <summary>Writes the store's file now (atomically); false when it could not be written (logged).</summary>
    public static bool Save() => Store.Save();

    /// <summary>Forgets the store; the next use opens the default file again (tests).</summary>
    public static void Reset()
    {
        store = null;
        hookedRuntime = null;
    }

    // The platform writes the store at quit by itself: once per host, on its quitting event.
    static void HookQuit()
    {
        var runtime = EngineRuntime.Current;
        if (runtime is null || ReferenceEquals(runtime, hookedRuntime)) return;
        hookedRuntime = runtime;
        runtime.Quitting += SaveAtQuit;
    }

    static void SaveAtQuit()
    {
        if (store is { IsDirty: true } s) s.Save();
    }
}
