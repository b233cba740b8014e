using System.Numerics;
using Kestrune.Engine;
using Kestrune.Engine.Rendering;

namespace Kestrune.Effects;

/// <summary>
/// The three-part arrow trail: a head piece at the muzzle, a tail piece at the hit, the main line between,
/// all narrowing together. A shot shorter than the head and tail shrinks both in proportion.
/// </summary>
public class ArrowCloudTrail : BulletTrail
{
    public LineRenderer? lineRendererStart;
    public LineRenderer? lineRendererEnd;
    public float startLength = 1f;
    public float endLength = 3f;
    public float spreadLerpVal = 2f;
    public float startWidth = 0.2f;
    public float endWidth = 0.02f;
    /// <summary>Texture repeats per unit of length.</summary>
    public float scale = 1f;

    [NonSerialized] float _lineWidth;

    public float lineWidth => _lineWidth;

    /// <summary>
    /// Head and tail lengths for a shot of <paramref name="length"/> units (the distance, not its square,
    /// so the texture and pieces grow with the range, not its square).
    /// </summary>
    public static (float Head, float Tail) Pieces(float length, float startLength, float endLength)
    {
        float sum = startLength + endLength;
        if (length >= sum || !(sum > 0f)) return (startLength, endLength);
        return (length * startLength / sum, length * endLength / sum);
    }

    public override void Initialize()
    {
        base.Initialize();
        if (lineRendererStart is not null) lineRendererStart.enabled = false;
        if (lineRendererEnd is not null) lineRendererEnd.enabled = false;
    }

    public override bool Play(Vector3 fromPos, Vector3 toPos, float playTime)
    {
        if (Refuse(fromPos, toPos))
        {
            Release();
            return false;
        }
        float d = Vector3.Distance(fromPos, toPos);
        var (head, tail) = Pieces(d, startLength, endLength);
        float m = distanceFromMuzzle;
        var u = (toPos - fromPos) / d;
        Set(lineRendererStart, fromPos + u * (head + m), fromPos + u * m);
        Set(lineRendererEnd, toPos - u * tail, toPos);
        Set(_render, toPos - u * tail, fromPos + u * (head + m));
        foreach (var mat in _materials) mat.mainTextureScale = new Vector2(d * scale, 1);
        ResetColors();
        _lineWidth = startWidth;
        SetWidths();
        gameObject.SetActive(true);
        if (lineRendererStart is not null) lineRendererStart.enabled = true;
        if (lineRendererEnd is not null) lineRendererEnd.enabled = true;
        Timer(playTime);
        return true;
    }

    static void Set(LineRenderer? line, Vector3 p0, Vector3 p1)
    {
        if (line is null) return;
        line.positionCount = 2;
        line.SetPosition(0, p0);
        line.SetPosition(1, p1);
    }

    void SetWidths()
    {
        _render?.SetWidth(_lineWidth, _lineWidth);
        lineRendererStart?.SetWidth(_lineWidth, _lineWidth);
        lineRendererEnd?.SetWidth(_lineWidth, _lineWidth);
    }

    protected override void Step(float dt)
    {
        lineRendererStart?.SetColors(_startColor, _startColor);
        lineRendererEnd?.SetColors(_endColor, _endColor);
        _render!.SetColors(_endColor, _startColor);
        Fade(dt);
        _lineWidth = Mathf.Lerp(_lineWidth, endWidth, spreadLerpVal * Time.deltaTime);
        SetWidths();
    }

    public override void Release()
    {
        if (lineRendererStart is not null) lineRendererStart.enabled = false;
        if (lineRendererEnd is not null) lineRendererEnd.enabled = false;
        base.Release();
    }
}
