namespace Kestrune.Screens;

/// <summary>Preferences that live as long as the process; the stand-in until the stored ones are wired in.</summary>
public sealed class MemoryPreferences : IPreferenceStore
{
    readonly Dictionary<string, int> ints = [];

    public int GetInt(string key, int defaultValue) => ints.TryGetValue(key, out int v) ? v : defaultValue;

    public void SetInt(string key, int value) => ints[key] = value;
}
