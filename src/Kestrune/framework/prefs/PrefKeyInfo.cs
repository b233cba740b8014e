namespace Kestrune.Framework.Prefs;

/// <summary>One device preference key: its text, value type and the default a reader gives when it was never written (none for a write-only key).</summary>
public sealed record PrefKeyInfo(string Key, PrefKind Kind, object? Default);
