namespace Kestrune.Framework.Prefs;

/// <summary>
/// One device preference key: its text, value type, the default a reader gives when it was never written
/// (none for a write-only key) and, for a number, the range a stored value must be in to be read (inclusive).
/// </summary>
public sealed record PrefKeyInfo(string Key, PrefKind Kind, object? Default, double Min = double.NegativeInfinity, double Max = double.PositiveInfinity);
