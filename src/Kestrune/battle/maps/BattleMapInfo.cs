using Kestrune.Engine.Content;

namespace Kestrune.Battle;

/// <summary>One row of the map table: which scene of which bundle a map number opens.</summary>
public sealed class BattleMapInfo
{
    public string Description = "";
    /// <summary>A localisation term.</summary>
    public string MapName = "";
    public string ContentBundleName = "";
    public string SceneName = "";
    public bool NotUse;
    public int MaxRegenPointCount;
    public int GasZonePointCount;

    /// <summary>Answers the localised text of a term, or none; the program's start-up sets it.</summary>
    public static Func<string, string?> Translate { get; set; } = static _ => null;

    /// <summary>The localised map name; <see cref="Description"/> when the row names no term.</summary>
    public string MapNameWithLocalization => MapName.Length == 0 ? Description : Translate(MapName) ?? MapName;

    public static BattleMapInfo Read(TableRow r) => new()
    {
        Description = r.String("Description", ""),
        MapName = r.Has("MapName") ? r.TermKey("MapName") : "",
        ContentBundleName = r.String("ContentBundleName"),
        SceneName = r.String("SceneName"),
        NotUse = r.Bool("NotUse", false),
        MaxRegenPointCount = r.Int("MaxRegenPointCount", 0, 1000),
        GasZonePointCount = r.Int("GasZonePointCount", 0, 1000),
    };
}
