namespace Kestrune.Framework.Prefs;

/// <summary>The value type a preference key holds.</summary>
public enum PrefKind
{
    Int,
    Float,
    Text,
}
