namespace Kestrune.Engine.Localization;

/// <summary>One language's term table: "Category/Key" to text.</summary>
public sealed class LanguageData(string name, string code, IReadOnlyDictionary<string, string> terms)
{
    public string name { get; } = name;

    /// <summary>The language code ("en", "ko").</summary>
    public string code { get; } = code;

    public IReadOnlyDictionary<string, string> terms { get; } = terms;
}
