namespace Kestrune.Screens;

/// <summary>The screens' preferences in the session's device preference store, so both read the same keys.</summary>
public sealed class SessionPreferences(Kestrune.Session.IPreferenceStore store) : IPreferenceStore
{
    public int GetInt(string key, int defaultValue) => store.GetInt(key, defaultValue);

    public void SetInt(string key, int value)
    {
        store.SetInt(key, value);
        store.Save();
    }

    public float GetFloat(string key, float defaultValue) => store.GetFloat(key, defaultValue);

    public string GetString(string key, string defaultValue) => store.GetString(key, defaultValue);

    public void SetString(string key, string value)
    {
        store.SetString(key, value);
        store.Save();
    }
}
