/*
 * Forwards each call unchanged to the engine's static Preferences class and keeps no state of its
 * own, so separate instances read and write the same values. Setting a value and saving are
 * separate calls, and a caller that needs the values written now must call Save.
 */
using Kestrune.Engine.Storage;

namespace Kestrune.Session;

/// <summary>The device preference store of the engine (a JSON file in the user's configuration folder).</summary>
public sealed class DevicePreferenceStore : IPreferenceStore
{
    public int GetInt(string key, int defaultValue) => Preferences.GetInt(key, defaultValue);

    public float GetFloat(string key, float defaultValue) => Preferences.GetFloat(key, defaultValue);

    public string GetString(string key, string defaultValue) => Preferences.GetString(key, defaultValue);

    public void SetInt(string key, int value) => Preferences.SetInt(key, value);

    public void SetFloat(string key, float value) => Preferences.SetFloat(key, value);

    public void SetString(string key, string value) => Preferences.SetString(key, value);

    public void Save() => Preferences.Save();
}
