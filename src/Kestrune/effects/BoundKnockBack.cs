using System.Numerics;
using Kestrune.Characters;
using Kestrune.Crafts;
using Kestrune.Engine;

namespace Kestrune.Effects;

/// <summary>
/// The weapons' knock-back through the pooled <see cref="BoundEffect"/> named by the hit reaction (the
/// built-in "BoundEffect" when the reaction names none). Without a registry or character it falls back to
/// putting the target at the end point at once. The camera follows the flight of the local player only.
/// </summary>
public sealed class BoundKnockBack : ICraftKnockBack
{
    public Vector3 Play(string effectName, ICraftOwner target, Vector3 direction, float distance, bool extraAnimation, Action onEnd)
    {
        string name = string.IsNullOrEmpty(effectName) ? ShotEffectTemplates.Bound : effectName;
        if (target is AbstractPlayer player && EffectManager.ExistInstance() && EffectManager.I.Instantiate<BoundEffect>(name) is { } bound)
            return bound.Play(player, direction, distance, player.IsLocal, extraAnimation, onEnd);
        return CraftKnockBack.Default.Play(effectName, target, direction, distance, extraAnimation, onEnd);
    }

    /// <summary>The attacker's end point for the flight running on the target (a bad one lands it where it stood).</summary>
    public void MoveEnd(ICraftOwner target, Vector3 end)
    {
        var flying = target.gameObject.GetComponentInChildren<BoundEffect>();
        if (flying is not null && flying.isFlying) flying.SetEndPoint(end);
        else if (float.IsFinite(end.X) && float.IsFinite(end.Y) && float.IsFinite(end.Z)) target.transform.position = end;
    }
}
