namespace Kestrune.Session;

/// <summary>The device locale. The answer arrives on the main thread.</summary>
public interface ILocaleSource
{
    /// <summary>Asks for the locale; <paramref name="onLoaded"/> gets (country code, language code).</summary>
    void Request(Action<string, string> onLoaded);
}
