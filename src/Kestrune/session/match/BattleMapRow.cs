namespace Kestrune.Session;

/// <summary>A map of the map table: its name, the content bundle and the scene to load.</summary>
public sealed record BattleMapRow(string mapName, string bundleName, string sceneName)
{
    /// <summary>The map used when the table has no map in use at an index.</summary>
    public static readonly BattleMapRow Fallback = new("임시", "map", "Map_BattleMap_AbodonShelter");
}
