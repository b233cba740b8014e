using System.Collections;
using System.Numerics;
using Kestrune.Engine;
using Kestrune.Engine.Rendering;

namespace Kestrune.Effects;

/// <summary>
/// A plain fading line from the hit point back to just before the muzzle, shown for <see cref="playTime"/>
/// game seconds. A shot shorter than the muzzle gap, or with a point that is not finite, shows nothing and
/// the instance goes straight back to its pool.
/// </summary>
public class BulletTrail : AbstractEffect
{
    public float playTime = 1f;
    /// <summary>Alpha lost per second at the line's start (the hit end).</summary>
    public float startColorFadeoutVal = 0.5f;
    /// <summary>Alpha lost per second at the line's end (the muzzle end).</summary>
    public float endColorFadeoutVal = 2f;
    /// <summary>The gap left at the muzzle end; also the least squared length that shows a trail.</summary>
    public float distanceFromMuzzle = 0.5f;
    public Color startColor = Color.white;
    public Color endColor = Color.white;

    [NonSerialized] protected LineRenderer? _render;
    [NonSerialized] protected Color _startColor;
    [NonSerialized] protected Color _endColor;
    // PERF: the line's own materials, copied once, so scrolling them each frame makes no arrays.
    [NonSerialized] protected Material[] _materials = [];

    public override eEffectType effectType => eEffectType.BulletTrail;

    public LineRenderer? line => _render;

    public Color currentStartColor => _startColor;

    public Color currentEndColor => _endColor;

    public override void Initialize()
    {
        _render = GetComponent<LineRenderer>();
        if (_render is null) return;
        _render.enabled = false;
        _materials = _render.materials;
    }

    public bool Play(Vector3 fromPos, Vector3 toPos) => Play(fromPos, toPos, playTime);

    /// <summary>Shows the trail; false when it was refused (the instance is then back in its pool).</summary>
    public virtual bool Play(Vector3 fromPos, Vector3 toPos, float playTime)
    {
        if (!Refuse(fromPos, toPos)) return Show(fromPos, toPos, playTime);
        Release();
        return false;
    }

    /// <summary>Squared length against the plain gap (the trail's rule); bad points are refused too.</summary>
    protected bool Refuse(Vector3 fromPos, Vector3 toPos) =>
        !Finite(fromPos) || !Finite(toPos) || Vector3.DistanceSquared(fromPos, toPos) < distanceFromMuzzle || _render is null;

    protected static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    bool Show(Vector3 fromPos, Vector3 toPos, float time)
    {
        var u = Vector3.Normalize(toPos - fromPos);
        _render!.positionCount = 2;
        _render.SetPosition(0, toPos);
        _render.SetPosition(1, fromPos + u * distanceFromMuzzle);
        ResetColors();
        gameObject.SetActive(true);
        Timer(time);
        return true;
    }

    protected void ResetColors()
    {
        _startColor = startColor;
        _endColor = endColor;
        _render?.SetColors(_startColor, _endColor);
    }

    /// <summary>Shows the trail's line for <paramref name="time"/> seconds, then hides it and gives the trail back.</summary>
    protected void Timer(float time)
    {
        _render!.enabled = true;
        EndAfter(time);
    }

    protected override void OnPlayTimeEnded()
    {
        _render!.enabled = false;
        Release();
    }

    public override void Update()
    {
        if (_render is null || !_render.enabled) return;
        Step(Time.smoothDeltaTime);
    }

    /// <summary>The per-frame step: the line takes the working colours, then they fade.</summary>
    protected virtual void Step(float dt)
    {
        _render!.SetColors(_startColor, _endColor);
        Fade(dt);
    }

    protected void Fade(float dt)
    {
        _startColor.a -= startColorFadeoutVal * dt;
        _endColor.a -= endColorFadeoutVal * dt;
    }

    public override void Release()
    {
        if (_render is not null) _render.enabled = false;
        base.Release();
    }
}
