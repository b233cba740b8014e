using System.Collections;
using System.Numerics;
using Kestrune.Engine;
using Kestrune.Framework;

namespace Kestrune.Battle;

/// <summary>
/// Owns the map's gear points (its descendants): waits until the round has loaded, prepares each point and
/// steps them every frame. Also the minimap's full-screen centre and the home of local play's lucky boxes.
/// Main thread only.
/// </summary>
public sealed partial class GearMapController : TPlacedSingleton<GearMapController>, IGearMap
{
    public const string DefaultActiveEffect = "FX_gear_panel";

    public int addBasicGear;
    public string activeEffectName = DefaultActiveEffect;
    public string soulGrupEffectName = "FX_gear_light_bome";
    public float gearConsumeRange = 4f;
    public float gearConsumeLimitHeight = 2f;
    List<GearPointArea>? _listGearPoint;
    public GameObject? mapCenter;

    public IReadOnlyList<GearPointArea> listGearPoint => _listGearPoint ?? (IReadOnlyList<GearPointArea>)[];

    Vector3 IGearMap.mapCenter => mapCenter.Exists() ? mapCenter.transform.position : transform.position;

    public override void Start() => StartCoroutine(Initialize());

    IEnumerator Initialize()
    {
        while (!BattleManager.ExistInstance() || !BattleManager.I.IsLoaded) yield return null;
        var points = new List<GearPointArea>();
        gameObject.GetComponentsInChildren(false, points);
        foreach (var point in points)
        {
            point.OnInit();
            point.addExtGear = addBasicGear;
        }
        _listGearPoint = points;
    }

    public override void Update()
    {
        if (_listGearPoint is { } points)
            for (int i = 0; i < points.Count; i++) points[i].OnRun();
        UpdateLuckyBox();
    }

    public void SetGearVisible(bool isVisible)
    {
        if (_listGearPoint is null) return;
        foreach (var point in _listGearPoint) point.SetVisible(isVisible);
    }
}
