using System.Numerics;
using Kestrune.Effects;
using Kestrune.Tests.Characters;

namespace Kestrune.Tests.Effects;

/// <summary>A timed effect's end belongs to its play: a pooled instance taken again keeps nothing of its last use's time.</summary>
public sealed class EffectTimerTests : IDisposable
{
    readonly CharacterWorld w = new();

    public void Dispose() => w.Dispose();

    [Fact]
    public void An_effect_released_early_and_played_again_ends_at_its_new_time()
    {
        //  0 s   play for 1 s          0.5 s  released, taken again, played for 1 s
        //  1.0 s the first play's end: none (still shown)   1.5 s the second's: back in its pool
        var first = w.Effects.Instantiate<ParticleEffect>(ShotEffectTemplates.Sparks)!;
        first.Play(Vector3.Zero, Quaternion.Identity, 1f);
        w.Run(0.5);
        first.Release();
        // The pool hands out its waiting instances in turn: the others are taken (and left unplayed) till it comes round.
        int pooled = w.Effects.GetPool(ShotEffectTemplates.Sparks)!.Count();
        ParticleEffect? again = null;
        for (int i = 0; i <= pooled && !ReferenceEquals(again, first); i++)
            again = w.Effects.Instantiate<ParticleEffect>(ShotEffectTemplates.Sparks);
        Assert.Same(first, again);
        again!.Play(Vector3.Zero, Quaternion.Identity, 1f);
        w.Run(0.7);
        Assert.True(again.gameObject.activeSelf);
        w.Run(0.4);
        Assert.False(again.gameObject.activeSelf);
        Assert.True(again.isFree);
    }
}
