using System.Numerics;
using Kestrune.Engine;
using Kestrune.Engine.Animation;
using Kestrune.Engine.Rendering;

namespace Kestrune.Effects;

/// <summary>
/// The taser gun's and light ball's animated electric line: frames stacked in the texture are stepped by
/// <see cref="frameCurve"/> and both ends fade by their curves. It always lasts its own
/// <see cref="playTime"/>, whatever time a caller passes, and releases itself on the first frame after.
/// </summary>
public class TasergunTrail : AbstractEffect
{
    public float playTime = 1f;
    /// <summary>Height of one animation frame in texture units.</summary>
    public float uvOffset_y = 0.25f;
    public AnimationCurve frameCurve = AnimationCurve.Linear(0, 0, 1, 3.99f);
    public AnimationCurve startAlphaCurve = AnimationCurve.Linear(0, 1, 1, 0);
    public AnimationCurve endAlphaCurve = AnimationCurve.Linear(0, 1, 1, 0);
    public Color startColor = Color.white;
    public Color endColor = Color.white;
    /// <summary>Texture repeats per unit of length.</summary>
    public float scale = 1f;
    public float distanceFromMuzzle = 0.5f;

    [NonSerialized] LineRenderer? _render;
    [NonSerialized] Material[] _materials = [];
    [NonSerialized] Color _startColor;
    [NonSerialized] Color _endColor;
    [NonSerialized] float _startTime;

    public override eEffectType effectType => eEffectType.BulletTrail;

    public LineRenderer? line => _render;

    public override void Initialize()
    {
        _render = GetComponent<LineRenderer>();
        if (_render is null) return;
        _render.enabled = false;
        _materials = _render.materials;
    }

    public bool Play(Vector3 fromPos, Vector3 toPos) => Play(fromPos, toPos, 0f);

    /// <summary>Shows the line for <see cref="playTime"/> (the time argument is not used); false when refused (released).</summary>
    public bool Play(Vector3 fromPos, Vector3 toPos, float unusedTime)
    {
        bool finite = float.IsFinite(fromPos.X + fromPos.Y + fromPos.Z + toPos.X + toPos.Y + toPos.Z);
        if (!finite || _render is null || Vector3.DistanceSquared(fromPos, toPos) < distanceFromMuzzle)
        {
            Release();
            return false;
        }
        float d = Vector3.Distance(fromPos, toPos);
        var u = (toPos - fromPos) / d;
        _render.positionCount = 2;
        _render.SetPosition(0, toPos);
        _render.SetPosition(1, fromPos + u * distanceFromMuzzle);
        _startColor = startColor;
        _endColor = endColor;
        _render.SetColors(_startColor, _endColor);
        foreach (var m in _materials) m.mainTextureScale = new Vector2(d * scale, uvOffset_y);
        gameObject.SetActive(true);
        _render.enabled = true;
        _startTime = Time.timeSinceLevelLoad;
        return true;
    }

    public override void Update()
    {
        if (_render is null || !_render.enabled) return;
        float t = playTime > 0f ? MathF.Min(1f, (Time.timeSinceLevelLoad - _startTime) / playTime) : 1f;
        _startColor.a = startAlphaCurve.Evaluate(t);
        _endColor.a = endAlphaCurve.Evaluate(t);
        _render.SetColors(_startColor, _endColor);
        float frame = MathF.Floor(frameCurve.Evaluate(t));
        foreach (var m in _materials) m.mainTextureOffset = new Vector2(0, 1f - frame * uvOffset_y);
        if (t >= 1f) Release();
    }

    public override void Release()
    {
        if (_render is not null) _render.enabled = false;
        base.Release();
    }
}
