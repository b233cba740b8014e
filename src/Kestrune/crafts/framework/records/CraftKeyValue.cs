namespace Kestrune.Crafts;

/// <summary>One pair of a level or upgrade row.</summary>
public sealed class CraftKeyValue(string k, string? v)
{
    public string k = k;
    public string? v = v;
}
