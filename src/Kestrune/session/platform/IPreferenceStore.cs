namespace Kestrune.Session;

/// <summary>The device preference keys the session reads and writes. Main thread only.</summary>
public interface IPreferenceStore
{
    int GetInt(string key, int defaultValue);
    float GetFloat(string key, float defaultValue);
    string GetString(string key, string defaultValue);
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);

    /// <summary>Writes the store out now.</summary>
    void Save();
}
