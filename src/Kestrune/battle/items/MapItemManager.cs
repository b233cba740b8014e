using System.Numerics;
using Kestrune.Engine;
using Kestrune.Engine.Physics;
using Kestrune.Engine.Rendering;
using Kestrune.Framework;
using Object = Kestrune.Engine.Object;
using Physics = Kestrune.Engine.Physics.Physics;

namespace Kestrune.Battle;

/// <summary>
/// Places what a death leaves on the map: a backpack where the local player made a kill, a death mark
/// elsewhere. Items are dropped onto the floor below the dead player. Main thread only.
/// </summary>
public sealed class MapItemManager : TPlacedSingleton<MapItemManager>, IMapItems
{
    public const float DropRayLength = 1000f;

    /// <summary>Template per kind, indexed by the kind's value.</summary>
    public GameObject?[] prefabs = new GameObject?[2];
    /// <summary>Tuning row per kind, indexed the same way.</summary>
    public MapLevel.MapItemRow[] abilities = [new(MapItemKind.DeathBackPack, 20f, 3f), new(MapItemKind.DeathMark, 30f, 0f)];

    public override void Awake()
    {
        base.Awake();
        for (int i = 0; i < prefabs.Length; i++) prefabs[i] ??= BuildTemplate((MapItemKind)i, transform);
    }

    void IMapItems.CreateMapItem(IBattleCharacter victim, MapItemKind kind) => CreateMapItem(victim.transform.position, kind);

    /// <summary>How far above the floor an item's object stands; its model reaches down to the floor.</summary>
    public const float ItemHeight = 0.5f;

    /// <summary>Places an item of <paramref name="kind"/> on the floor under a dead player at <paramref name="deadAt"/>; a failure is logged.</summary>
    public static MapItem? CreateMapItem(Vector3 deadAt, MapItemKind kind)
    {
        try
        {
            if (!ExistInstance()) throw new InvalidOperationException("the map has no MapItemManager");
            var template = I.prefabs[(int)kind] ?? throw new InvalidOperationException("no template for " + kind);
            var go = Object.Instantiate(template);
            // The layers "Default", "Map" and "Normal Floor".
            const int mask = (1 << BattleLayers.Default) | (1 << BattleLayers.Map) | (1 << BattleLayers.NormalFloor);
            // A death over a pit has no floor below: the item stays where the player died instead of at the world's origin.
            var at = Physics.Raycast(deadAt + Vector3.UnitY, -Vector3.UnitY, out var hit, DropRayLength, mask, QueryTriggerInteraction.Ignore)
                ? hit.point + new Vector3(0f, ItemHeight, 0f)
                : deadAt;
            go.transform.position = at;
            go.SetActive(true);
            return go.GetComponent<MapItem>();
        }
        catch (Exception e)
        {
            LogBattle.LogError("CreateMapItem {0}: {1}", kind.ToString(), e.Message);
            return null;
        }
    }

    public MapLevel.MapItemRow Ability(MapItemKind kind) => abilities[(int)kind];

    // The label over the item: a bar of the remaining lifetime on a dark plate.
    static void AddHud(Transform item, float height)
    {
        var hud = new GameObject("Hud");
        hud.transform.SetParent(item, false);
        hud.transform.localPosition = new Vector3(0f, height, 0f);
        var label = new GameObject("Label");
        label.SetActive(false);
        label.transform.SetParent(hud.transform, false);
        var plate = Primitive.Create(PrimitiveType.Quad, "Plate", Vector3.Zero, new Color(0.1f, 0.1f, 0.12f));
        plate.transform.SetParent(label.transform, false);
        plate.transform.localScale = new Vector3(1.1f, 0.18f, 1f);
        var pivot = new GameObject("Progress");
        pivot.transform.SetParent(label.transform, false);
        pivot.transform.localPosition = new Vector3(-0.5f, 0f, -0.01f);
        var bar = Primitive.Create(PrimitiveType.Quad, "Bar", Vector3.Zero, new Color(0.95f, 0.8f, 0.25f));
        bar.transform.SetParent(pivot.transform, false);
        bar.transform.localPosition = new Vector3(0.5f, 0f, 0f);
        bar.transform.localScale = new Vector3(1f, 0.1f, 1f);
        hud.AddComponent<MapItemHud>()._progress = pivot.transform;
    }

    static GameObject BuildTemplate(MapItemKind kind, Transform parent)
    {
        var go = new GameObject(kind.ToString());
        go.SetActive(false);
        go.transform.SetParent(parent, false);
        var model = kind == MapItemKind.DeathBackPack ? WorldItemModels.Backpack(go.transform) : WorldItemModels.DeathMark(go.transform);
        model.localPosition = new Vector3(0f, -ItemHeight, 0f);
        var trigger = go.AddComponent<SphereCollider>();
        trigger.isTrigger = true;
        trigger.radius = 1.5f;
        go.layer = BattleLayers.IgnoreRaycast;
        go.AddComponent<MapItem>().mapItemType = kind;
        AddHud(go.transform, kind == MapItemKind.DeathBackPack ? 1.2f : 0.6f);
        return go;
    }
}
