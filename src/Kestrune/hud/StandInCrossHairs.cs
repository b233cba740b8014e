using System.Collections;
using System.Numerics;
using Kestrune.Battle;
using Kestrune.Crafts;
using Kestrune.Engine;

namespace Kestrune.Hud;

// TODO(crosshairs): "Crosshairs and aim guides" replaces this with the crosshair controller.
/// <summary>The crosshair part until the crosshairs exist: it loads nothing and offers no crosshair to the touch layouts.</summary>
public sealed class StandInCrossHairs : MonoBehaviour, ICrossHairs, ILayoutCrossHairs
{
    public IEnumerator LoadAssetJob()
    {
        yield break;
    }

    public ISniperCrossHair? GetSniperCrossHair(CrossHairPrefab kind) => null;

    public Vector3? DroneAimPointInWorld => null;
}
