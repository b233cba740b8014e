using System.Collections;
using Kestrune.Characters;
using Kestrune.Engine;
using Kestrune.Engine.Animation;
using Kestrune.Engine.Rendering;

namespace Kestrune.Effects;

/// <summary>The rim glow pulse of invincibility.</summary>
public sealed class InvincibleEffectMaterialFactory(AbstractPlayer? owner, AnimationCurve curve, Color color)
    : EffectMaterialFactory(owner, EffectMaterialChangeTarget.Owner, null)
{
    public AnimationCurve Curve { get; } = curve;

    public Color Color { get; } = color;

    public override EffectMaterialInstance CreateInstance() => new GlowEffectMaterialInstance(EffectMaterialType.Invincible, InstID, Curve, Color, restartWhenInactive: false);
}

/// <summary>The rim glow pulse of super armour.</summary>
public sealed class SuperArmorEffectMaterialFactory(AbstractPlayer? owner, AnimationCurve curve, Color color)
    : EffectMaterialFactory(owner, EffectMaterialChangeTarget.Owner, null)
{
    public AnimationCurve Curve { get; } = curve;

    public Color Color { get; } = color;

    public override EffectMaterialInstance CreateInstance() => new GlowEffectMaterialInstance(EffectMaterialType.SuperArmor, InstID, Curve, Color, restartWhenInactive: true);
}

/// <summary>
/// A glow layer: a routine on the character writes "_RimMin" from the curve and "_RimColor" into one
/// property block every frame (game time) and puts it on every renderer. It never ends by itself.
/// </summary>
public sealed class GlowEffectMaterialInstance(EffectMaterialType type, int instID, AnimationCurve curve, Color color, bool restartWhenInactive)
    : EffectMaterialInstance(type, instID)
{
    readonly MaterialPropertyBlock block = new();
    Coroutine? routine;
    AbstractModelPlayer? host;

    /// <summary>The pulse is running.</summary>
    public bool IsPulsing => routine is not null;

    public override void Apply(AbstractModelPlayer player, Renderer[] renderers)
    {
        Overwrite(new EffectMaterialSnapshot(renderers));
        Start(player, renderers);
    }

    public override void Restore(AbstractModelPlayer player, Renderer[] renderers, Action onEnd)
    {
        org?.Restore(renderers);
        onEnd();
        StopPulse();
    }

    public override void Stop(AbstractModelPlayer player, Renderer[] renderers) => StopPulse();

    public override void Reapply(AbstractModelPlayer player, Renderer[] renderers)
    {
        StopPulse();
        // The invincibility glow cannot pulse on an inactive character, so it shows what lies beneath.
        if (restartWhenInactive || player.gameObject.activeInHierarchy) Start(player, renderers);
        else org?.Restore(renderers);
    }

    public override EffectMaterialSnapshot? ResultMat(Renderer[] renderers)
    {
        var s = new EffectMaterialSnapshot(org?.mat ?? new EffectMaterialSnapshot(renderers).mat);
        s.block.SetFloat(MaterialProps.RimMin, curve.Evaluate(0f));
        s.block.SetColor(MaterialProps.RimColor, color);
        return s;
    }

    void Start(AbstractModelPlayer player, Renderer[] renderers)
    {
        host = player;
        if (!player.gameObject.activeInHierarchy) return;
        routine = player.StartCoroutine(Pulse(renderers));
    }

    void StopPulse()
    {
        if (routine is not null && host.Exists()) host!.StopCoroutine(routine);
        routine = null;
    }

    IEnumerator Pulse(Renderer[] renderers)
    {
        float t = 0f;
        while (true)
        {
            block.SetFloat(MaterialProps.RimMin, curve.Evaluate(t));
            block.SetColor(MaterialProps.RimColor, color);
            foreach (var r in renderers) r.SetPropertyBlock(block);
            yield return null;
            t += Time.deltaTime;
        }
    }
}
