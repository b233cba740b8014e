using System.Numerics;

namespace Kestrune.Crafts;

/// <summary>The knock-back effect a hit reaction plays (<c>BoundEffect</c>).</summary>
public interface ICraftKnockBack
{
    /// <summary>Pushes the target along the direction over the distance; answers the end point; <paramref name="onEnd"/> runs when it ends.</summary>
    Vector3 Play(string effectName, ICraftOwner target, Vector3 direction, float distance, bool extraAnimation, Action onEnd);

    void MoveEnd(ICraftOwner target, Vector3 end);
}

/// <summary>Where the weapons find the knock-back effect.</summary>
public static class CraftKnockBack
{
    /// <summary>Until the pooled effect lands: the target is put at the end point at once and the end follows in the next scheduler pass.</summary>
    sealed class Immediate : ICraftKnockBack
    {
        public Vector3 Play(string effectName, ICraftOwner target, Vector3 direction, float distance, bool extraAnimation, Action onEnd)
        {
            var end = target.transform.position + direction * distance;
            target.transform.position = end;
            Kestrune.Framework.TimeScheduler.Add(0, onEnd);
            return end;
        }

        public void MoveEnd(ICraftOwner target, Vector3 end) => target.transform.position = end;
    }

    public static ICraftKnockBack Default { get; } = new Immediate();

    public static ICraftKnockBack Current { get; set; } = Default;
}
