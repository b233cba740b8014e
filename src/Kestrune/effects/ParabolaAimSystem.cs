using System.Collections;
using System.Numerics;
using Kestrune.Engine;
using Kestrune.Engine.Animation;
using Kestrune.Engine.Rendering;
using Kestrune.Framework;

namespace Kestrune.Effects;

/// <summary>
/// The older guide: a straight line between two points lifted by a height curve, drawn as a scrolling dotted
/// line of <see cref="_quality"/> segments (the mines and the jump shoes). It can carry a passenger along the
/// arc; a release ends the ride, so a guide back in its pool never moves an earlier user's rider.
/// </summary>
public class ParabolaAimSystem : AbstractEffect
{
    public LineRenderer? _lineRenderer;
    public float _scale = 1f;
    public float _startOffset;
    public Vector2 _uvAniOffset = new(-1f, 0f);
    public int _quality = 24;
    public GameObject? cursor;
    /// <summary>The template's own landing marker: the cursor of a use that brought none (the release empties the cursor).</summary>
    public GameObject? landingMarker;
    public bool isSync = true;
    public float _height = 1f;
    public bool _multiplyHeight;
    public AnimationCurve? _parabolaCurve;

    [NonSerialized] bool _isGhost;
    [NonSerialized] ParabolaPointDelegate? _sp;
    [NonSerialized] ParabolaPointDelegate? _ep;
    [NonSerialized] Vector3 _spCached;
    [NonSerialized] Vector3 _epCached;
    [NonSerialized] Material? _lineMaterial;
    [NonSerialized] Vector3 _fixedStart, _fixedEnd;
    [NonSerialized] readonly ParabolaPointDelegate _fixedStartCallback;
    [NonSerialized] readonly ParabolaPointDelegate _fixedEndCallback;
    [NonSerialized] int _useCount;
    [NonSerialized] Coroutine? _ride;

    public ParabolaAimSystem()
    {
        _fixedStartCallback = () => _fixedStart;
        _fixedEndCallback = () => _fixedEnd;
    }

    public override eEffectType effectType => eEffectType.Parabola;

    /// <summary>A ghost draws no line, and its own landing marker stays hidden (a replayed throw or ride).</summary>
    public bool isGhost
    {
        get => _isGhost;
        set
        {
            _isGhost = value;
            if (_lineRenderer.Exists()) _lineRenderer!.enabled = !value;
            ShowOwnMarker();
        }
    }

    /// <summary>Counts the uses; tied to a use, a delayed release never reaches a later one.</summary>
    public int useCount => _useCount;

    public bool Riding => _ride is not null;

    public Vector3 startPoint => _spCached;

    public Vector3 endPoint => _epCached;

    public override void Initialize()
    {
        _lineRenderer ??= GetComponent<LineRenderer>();
        if (_lineRenderer.Exists()) _lineMaterial = _lineRenderer!.material;
    }

    public void Play(Vector3 start, Vector3 end, AnimationCurve? curve, float height, bool multiplyHeight)
    {
        _fixedStart = start;
        _fixedEnd = end;
        Play(_fixedStartCallback, _fixedEndCallback, curve, height, multiplyHeight);
    }

    /// <summary>Plays between two points read each frame; it always ends with the line shown.</summary>
    public void Play(ParabolaPointDelegate startCallback, ParabolaPointDelegate endCallback, AnimationCurve? curve, float height, bool multiplyHeight)
    {
        _useCount++;
        if (curve is not null) _parabolaCurve = curve;
        _height = height;
        _multiplyHeight = multiplyHeight;
        gameObject.SetActive(true);
        _sp = startCallback;
        _ep = endCallback;
        cursor ??= landingMarker;
        UpdatePoint(startCallback(), endCallback());
        if (cursor.Exists()) cursor!.transform.position = _epCached;
        isSync = true;
        isGhost = false;
    }

    // The template's marker shows only as this use's cursor, and never on a ghost.
    void ShowOwnMarker()
    {
        if (landingMarker.Exists()) landingMarker!.SetActive(cursor == landingMarker && !_isGhost);
    }

    /// <summary>The point at fraction <paramref name="p"/>: the straight line lifted by the curve times the height.</summary>
    public Vector3 Evaluate(float p)
    {
        float t = Math.Clamp(p, 0f, 1f);
        float h = _multiplyHeight ? MathF.Abs(_spCached.Y - _epCached.Y) + _height : _height;
        float c = _parabolaCurve?.Evaluate(t) ?? 4f * t * (1f - t);
        return Vector3.Lerp(_spCached, _epCached, t) + Vector3.UnitY * (h * c);
    }

    public void UpdatePoint(Vector3 start, Vector3 end)
    {
        _spCached = start;
        _epCached = end;
        if (_isGhost || !_lineRenderer.Exists()) return;
        int q = Math.Max(_quality, 1);
        _lineRenderer!.positionCount = q + 1;
        float total = 0f;
        var prev = Vector3.Zero;
        for (int i = 0; i <= q; i++)
        {
            var pt = Evaluate(_startOffset + (float)i / q * (1f - _startOffset));
            _lineRenderer.SetPosition(i, pt);
            if (i > 0) total += Vector3.Distance(prev, pt);
            prev = pt;
        }
        if (_lineMaterial is not null) _lineMaterial.mainTextureScale = new Vector2(total * _scale, 1f);
    }

    public override void Update()
    {
        if (isSync && _sp is not null && _ep is not null)
        {
            var s = _sp();
            var e = _ep();
            if (s != _spCached || e != _epCached)
            {
                UpdatePoint(s, e);
                if (cursor.Exists()) cursor!.transform.position = e;
            }
        }
        if (_lineMaterial is not null) _lineMaterial.mainTextureOffset += _uvAniOffset * Time.smoothDeltaTime;
    }

    /// <summary>Carries <paramref name="passenger"/> along the arc over <paramref name="duration"/> seconds.</summary>
    public void TakeIn(GameObject passenger, AnimationCurve? progressCurve, float duration, EndJob? endJob)
    {
        StopRide();
        _ride = StartCoroutine(Ride(passenger, progressCurve, duration, endJob));
    }

    /// <summary>Ends the ride where the passenger is, with no end job.</summary>
    public void StopRide()
    {
        if (_ride is not null) StopCoroutine(_ride);
        _ride = null;
    }

    IEnumerator Ride(GameObject passenger, AnimationCurve? curve, float duration, EndJob? endJob)
    {
        float start = Time.timeSinceLevelLoad;
        bool done = false;
        while (true)
        {
            yield return new WaitForEndOfFrame();
            if (done)
            {
                _ride = null;
                endJob?.Invoke(this);
                yield break;
            }
            float t = duration > 0f ? Math.Clamp((Time.timeSinceLevelLoad - start) / duration, 0f, 1f) : 1f;
            float p = curve is not null ? curve.Evaluate(t) : t;
            if (passenger.Exists()) passenger.transform.position = Evaluate(p);
            if (t >= 1f) done = true;
        }
    }

    /// <summary>Releases after <paramref name="time"/> seconds of the real clock, tied to this use (see <see cref="ParabolaAimSystemEx.ReleaseAt"/>).</summary>
    public void ReleaseAt(float time)
    {
        TimeScheduler.Remove(gameObject);
        int use = _useCount;
        TimeScheduler.Add(time, () =>
        {
            if (_useCount == use && this.Exists()) Release();
        });
    }

    public override void Release()
    {
        StopRide();
        base.Release();
        cursor = null;
        _sp = null;
        _ep = null;
    }
}
