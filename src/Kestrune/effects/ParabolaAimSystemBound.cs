using System.Numerics;
using Kestrune.Engine;

namespace Kestrune.Effects;

/// <summary>
/// Several throws chained: each segment starts where the previous one landed and leaves along its bounce
/// direction with its own power from <see cref="powerTable"/>. An empty table gives no segments.
/// </summary>
public class ParabolaAimSystemBound : ParabolaAimSystemEx
{
    public int maxBound = 3;
    /// <summary>Kept for the templates; the segment powers come from <see cref="powerTable"/>.</summary>
    public float elastic = 0.65f;
    public float[] powerTable = [];
    public bool isReflectionVectorCut = true;
    public bool UseBoundEventEnable;

    // PERF: the cumulative lengths, kept between recomputes.
    [NonSerialized] float[] _segmentLengths = [];

    public override Vector3 UpdatePoint(Vector3 postion, Quaternion rotation, float power, bool isClear)
    {
        if (powerTable.Length == 0)
        {
            _vertexList.Clear();
            _vertexList.Add(postion);
            _length = 0f;
            _IncidenceVector = Vector3.Zero;
            aimPoint = postion;
            _cachedPostion = postion;
            _cachedRotation = rotation;
            return Vector3.Zero;
        }
        maxBound = Math.Min(maxBound, powerTable.Length);
        if (_segmentLengths.Length != powerTable.Length) _segmentLengths = new float[powerTable.Length];
        else Array.Clear(_segmentLengths);
        var position = postion;
        var d = Vector3.Zero;
        for (int i = 0; i < maxBound; i++)
        {
            d = base.UpdatePoint(position, rotation, powerTable[i], i == 0);
            if (d == Vector3.Zero) break;
            position = aimPoint;
            if (isReflectionVectorCut && _IncidenceVector.Y > 0f && Vector3.Dot(d, Vector3.UnitY) > 0f)
            {
                var flat = new Vector3(d.X, 0f, d.Z);
                d = flat.LengthSquared() > 0f ? Vector3.Normalize(flat) : d;
            }
            rotation = Quat.LookRotation(d);
            _segmentLengths[i] = _length;
        }
        if (UseBoundEventEnable)
        {
            // The fractions of the path at each bounce point.
            int n = _segmentLengths.Length - 1;
            if (rideEventProgressTable is null || rideEventProgressTable.Length != n) rideEventProgressTable = new float[n];
            for (int i = 0; i < n; i++) rideEventProgressTable[i] = _length > 0f ? _segmentLengths[i] / _length : 0f;
        }
        return d;
    }

    /// <summary>The cumulative path length at the end of each segment computed last (0 past the segments).</summary>
    public ReadOnlySpan<float> segmentLengths => _segmentLengths;
}
