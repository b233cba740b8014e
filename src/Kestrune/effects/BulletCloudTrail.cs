using System.Numerics;
using Kestrune.Engine;
using Kestrune.Engine.Rendering;

namespace Kestrune.Effects;

/// <summary>
/// A smoke trail that widens while its texture scrolls, with a light streak running from part way along
/// the shot to the hit point (the line of the first child).
/// </summary>
public class BulletCloudTrail : BulletTrail
{
    /// <summary>Texture scroll distance and rate.</summary>
    public float uvOffset = 0.5f;
    public float uvOffsetLerpVal = 2f;
    /// <summary>Texture repeats per unit of length.</summary>
    public float scale = 0.5f;
    public float spreadLerpVal = 2f;
    public float startWidthFrom = 0.05f;
    public float endWidthFrom = 0.05f;
    public float startWidthTo = 0.4f;
    public float endWidthEndTo = 0.15f;
    /// <summary>Share of the shot at which the light streak starts.</summary>
    public float lightStartOffset = 0.2f;
    /// <summary>Units per second.</summary>
    public float lightSpeed = 60f;

    [NonSerialized] Vector2 _uvOffset;
    [NonSerialized] Vector2 _uvOffsetEnd;
    [NonSerialized] float _startWidth;
    [NonSerialized] float _endWidth;
    [NonSerialized] LineRenderer? _lightRenderer;
    [NonSerialized] Vector3 _lightEndPoint0;
    [NonSerialized] Vector3 _lightEndPoint1;

    public Vector2 textureOffset => _uvOffset;

    public LineRenderer? lightLine => _lightRenderer;

    public override void Initialize()
    {
        base.Initialize();
        if (transform.childCount > 0) _lightRenderer = transform.GetChild(0).GetComponent<LineRenderer>();
    }

    public override bool Play(Vector3 fromPos, Vector3 toPos, float playTime)
    {
        // A refused trail is back in its pool: nothing more is set on it.
        if (!base.Play(fromPos, toPos, playTime)) return false;
        _startWidth = startWidthFrom;
        _endWidth = endWidthFrom;
        _render!.SetWidth(_startWidth, _endWidth);
        _uvOffset = new Vector2(Kestrune.Engine.Random.Range(0f, 0.5f), 0);
        _uvOffsetEnd = _uvOffset + new Vector2(uvOffset, 0);
        float distance = Vector3.Distance(fromPos, toPos);
        foreach (var m in _materials) m.mainTextureScale = new Vector2(distance * scale, 1);
        var lightStart = fromPos + (toPos - fromPos) * lightStartOffset;
        if (_lightRenderer is not null)
        {
            _lightRenderer.positionCount = 2;
            _lightRenderer.SetPosition(0, toPos);
            _lightRenderer.SetPosition(1, lightStart);
        }
        _lightEndPoint0 = lightStart;
        _lightEndPoint1 = toPos;
        return true;
    }

    /// <summary>The scroll step of one material: it wraps to (0, 0) once its length reaches 1.</summary>
    public static Vector2 Scroll(Vector2 offset, Vector2 end, float t)
    {
        offset = Vector2.Lerp(offset, end, Math.Clamp(t, 0f, 1f));
        return offset.Length() >= 1f ? Vector2.Zero : offset;
    }

    protected override void Step(float dt)
    {
        base.Step(dt);
        float frame = Time.deltaTime;
        foreach (var m in _materials)
        {
            _uvOffset = Scroll(_uvOffset, _uvOffsetEnd, uvOffsetLerpVal * frame);
            m.mainTextureOffset = _uvOffset;
        }
        _startWidth = Mathf.Lerp(_startWidth, startWidthTo, spreadLerpVal * frame);
        _endWidth = Mathf.Lerp(_endWidth, endWidthEndTo, spreadLerpVal * frame);
        _render!.SetWidth(_startWidth, _endWidth);
        _lightEndPoint0 = Vec3.MoveTowards(_lightEndPoint0, _lightEndPoint1, lightSpeed * frame);
        if (_lightRenderer is not null && _lightRenderer.positionCount > 1) _lightRenderer.SetPosition(1, _lightEndPoint0);
    }
}
