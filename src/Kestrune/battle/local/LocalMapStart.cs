using System.Collections;
using Kestrune.Engine;
using Kestrune.Crafts;
using Kestrune.Engine.Content;
using Kestrune.Framework.Content;
using Kestrune.Protocol.Game;
using Object = Kestrune.Engine.Object;

namespace Kestrune.Battle;

/// <summary>
/// Opens a map scene as the program's first scene, from the content packed beside the program. Its
/// loader then finds no application root and switches local play on, as for a map started directly.
/// </summary>
public static class LocalMapStart
{
    /// <summary>The content bundle that holds the map scenes.</summary>
    public const string MapBundle = "map";

    sealed class Runner : MonoBehaviour;

    /// <summary>The scene names of the packed map bundle under <paramref name="contentRoot"/>; none when it cannot be read.</summary>
    public static IReadOnlyList<string> MapNames(string contentRoot)
    {
        string path = Path.Combine(contentRoot, ContentBundleManager.GetPlatformForContentBundles() ?? "", MapBundle);
        if (!File.Exists(path)) return [];
        try
        {
            var names = new List<string>();
            foreach (var scene in ContentBundle.LoadFromFile(MapBundle, path).GetAllScenePaths())
            {
                string file = Path.GetFileName(scene);
                names.Add(file[..file.IndexOf('.', StringComparison.Ordinal)]);
            }
            return names;
        }
        catch (Exception e) when (e is IOException or ContentException)
        {
            return [];
        }
    }

    /// <summary>The content bundle that holds the design tables, and its craft table.</summary>
    public const string SettingsBundle = "settings";
    public const string CraftTableName = "crafts";

    /// <summary>
    /// The slot of each record of the packed craft table under <paramref name="contentRoot"/>, read before
    /// the game's own loading so a loadout can be checked at start-up; none when the table cannot be read.
    /// </summary>
    public static IReadOnlyDictionary<CRAFT_ID, CRAFT_SLOT>? CraftSlots(string contentRoot)
    {
        string path = Path.Combine(contentRoot, ContentBundleManager.GetPlatformForContentBundles() ?? "", SettingsBundle);
        if (!File.Exists(path)) return null;
        try
        {
            var asset = ContentBundle.LoadFromFile(SettingsBundle, path).LoadAsset<TextAsset>(CraftTableName);
            if (asset is null) return null;
            var errors = new ContentErrors();
            var table = CraftTable.Read(TableReader.FromAsset(asset, errors));
            if (errors.Count > 0) return null;
            var slots = new Dictionary<CRAFT_ID, CRAFT_SLOT>();
            foreach (var record in table.records) slots[record.craftID] = record.slot;
            return slots;
        }
        catch (Exception e) when (e is IOException or ContentException)
        {
            return null;
        }
    }

    /// <summary>Points the bundles at <paramref name="contentRoot"/> and loads the map <paramref name="mapName"/> on the next frames. Main thread.</summary>
    public static void Start(string contentRoot, string mapName)
    {
        ContentBundleManager.SetSourceContentBundleURL(new Uri(Path.TrimEndingDirectorySeparator(Path.GetFullPath(contentRoot)) + "/").AbsoluteUri, needPlatformName: true);
        var go = new GameObject(nameof(LocalMapStart));
        Object.DontDestroyOnLoad(go);
        go.AddComponent<Runner>().StartCoroutine(Load(mapName));
    }

    /// <summary>
    /// The round of the map has loaded and its countdown has begun: what happens from here runs on the game's
    /// clock alone, while the loading before it runs on the wall clock's.
    /// </summary>
    public static bool RoundStarted => BattleManager.ExistInstance() && BattleManager.I.battleState >= BattleManager.BattleState.countdown;

    /// <summary>
    /// How long a round may take to reach its countdown before it has given up waiting itself: the loading
    /// and the start each have the loading time-out, with room to spare.
    /// </summary>
    public static TimeSpan RoundStartCeiling => TimeSpan.FromSeconds(2 * BattleOptions.LoadingTimeoutSeconds + 30);

    static IEnumerator Load(string mapName)
    {
        yield return ContentBundleManager.Initialize();
        yield return LoadAssets.LoadSceneAsync(mapName, MapBundle, false, null);
    }
}
