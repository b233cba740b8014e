/*
 * Keeps a craft-owned bomb-range object under the drone's aim point for as long as the craft asks
 * for it. SetCraft has to hand over a craft with a bomb range first; until then Update does only
 * the base work. Activation is switched only when the object's state differs from what the craft
 * reports.
 */
using System.Numerics;
using Kestrune.Crafts;
using Kestrune.Engine;

namespace Kestrune.Effects;

/// <summary>The self-destructing drone's crosshair: its aim point and, while the drone flies, drops or explodes, the bomb-range marker under it.</summary>
public sealed class CrossHairDrone : AbstractCrossHair
{
    [NonSerialized] IBombRangeCraft? _drone;
    [NonSerialized] GameObject? _bombRangeObject;

    public override CrossHairType crossHairType => CrossHairType.Drone;

    public override void SetCraft(CraftBase? craft)
    {
        base.SetCraft(craft);
        _drone = craft as IBombRangeCraft;
        if (_drone is not null) _bombRangeObject = _drone.bombRangeObject;
    }

    public override Vector3 GetAimPointInWorld() => ScreenRayAimPoint(GetAimPointInScreen());

    public override void Update()
    {
        base.Update();
        if (_drone is null || !_bombRangeObject.Exists()) return;
        if (_drone.IsBombRangeShown)
        {
            if (!_bombRangeObject!.activeSelf) _bombRangeObject.SetActive(true);
            var p = GetAimPointInWorld();
            // Only X and Z follow the aim; the height stays 2 above MiniMapHeight whatever the ray
            // hit.
            _bombRangeObject.transform.position = new Vector3(p.X, World.MiniMapHeight + 2f, p.Z);
        }
        else if (_bombRangeObject!.activeSelf) _bombRangeObject.SetActive(false);
    }
}
