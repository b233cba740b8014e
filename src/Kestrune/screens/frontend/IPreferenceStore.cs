namespace Kestrune.Screens;

/// <summary>The device preferences the screens read and write.</summary>
public interface IPreferenceStore
{
    int GetInt(string key, int defaultValue);
    void SetInt(string key, int value);
    float GetFloat(string key, float defaultValue);
    string GetString(string key, string defaultValue);
    void SetString(string key, string value);
}
