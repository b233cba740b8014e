using System.Numerics;
using Kestrune.Engine;
using Kestrune.Engine.Physics;
using Kestrune.Engine.Tweening;

namespace Kestrune.Battle;

/// <summary>
/// The lucky box on the map: any player standing in it fills its floating progress; only this client's own
/// player ("Player") makes a claim on the gear map. Opening shrinks it away.
/// </summary>
public sealed class LuckyBox : MonoBehaviour
{
    /// <summary>A player stands in the box (its floating progress fills).</summary>
    public bool isFilling;

    public override void OnTriggerEnter(Collider other)
    {
        if (!enabled || !IsPlayerTag(other.gameObject.tag)) return;
        isFilling = true;
        if (other.gameObject.tag == BattleLayers.TagPlayer && other.GetComponentInParent<IBattleCharacter>() is { } player && GearMapController.ExistInstance())
            GearMapController.I.OnEnterLuckyBox(player);
    }

    public override void OnTriggerExit(Collider other)
    {
        if (!IsPlayerTag(other.gameObject.tag)) return;
        isFilling = false;
        if (other.gameObject.tag == BattleLayers.TagPlayer && other.GetComponentInParent<IBattleCharacter>() is { } player && GearMapController.ExistInstance())
            GearMapController.I.OnExitLuckyBox(player);
    }

    static bool IsPlayerTag(string tag) => tag is BattleLayers.TagPlayer or BattleLayers.TagEnemy;

    /// <summary>The opening: the box shrinks away before it is removed.</summary>
    public void OnGetLuckyBox()
    {
        isFilling = false;
        Tween.Scale(transform, new Vector3(0.05f), 1.2f).SetEase(Ease.InBack);
    }
}
