namespace Kestrune.Screens;

/// <summary>Preferences that live as long as the process; the stand-in until the stored ones are wired in.</summary>
public sealed class MemoryPreferences : IPreferenceStore
{
    readonly Dictionary<string, int> ints = [];

    public int GetInt(string key, int defaultValue) => ints.TryGetValue(key, out int v) ? v : defaultValue;

    public void SetInt(string key, int value) => ints[key] = value;

    readonly Dictionary<string, float> floats = [];

    public float GetFloat(string key, float defaultValue) => floats.TryGetValue(key, out float v) ? v : defaultValue;

    public void SetFloat(string key, float value) => floats[key] = value;

    readonly Dictionary<string, string> strings = [];

    public string GetString(string key, string defaultValue) => strings.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetString(string key, string value) => strings[key] = value;
}
