/*
 * Answers the geometric questions behind physics queries with static functions that share no state
 * beyond a tolerance constant. Ray, SphereSweep, CapsuleOverlaps and CapsulePenetration switch on
 * the shape's kind and hand over to the maths for that primitive. A box against a ray or segment
 * is solved in the box's own frame: the input is turned by the conjugate of the rotation, tested
 * against plus and minus the half-extents, and directions or points are turned back, so rotations
 * must be unit quaternions. Ray directions must have unit length. Out values are meaningful only
 * when a method returns true.
 */
using System.Numerics;

namespace Kestrune.Engine.Physics;

/// <summary>
/// Closest points, ray and swept-sphere tests, overlaps and penetration for the three shapes.
/// A sphere is handled as a capsule whose segment has no length.
/// </summary>
internal static class ShapeMath
{
    /// <summary>
    /// Compared with lengths, squared lengths and direction components alike, so its meaning shifts
    /// with the use: against a squared length it treats segments shorter than about 0.001 as
    /// points, while SafeNormalize compares it with a plain length.
    /// </summary>
    const float Epsilon = 1e-6f;

    /// <summary>
    /// Projects p onto the line through a and b and clamps the fraction to 0..1, so a point past an
    /// end snaps to that end. For a = (0,0,0), b = (4,0,0), p = (1,3,0) the fraction is 4/16 = 0.25
    /// and the result (1,0,0).
    /// </summary>
    public static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        // Keeps a zero length out of the division; a sphere passed as a segment with a == b ends
        // here.
        if (len2 < Epsilon) return a;
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    /// <summary>
    /// A point inside or on the sphere comes back unchanged, which also keeps l = 0 out of the
    /// division. Outside, the offset is shortened to r: at distance 4 with r = 1 it is scaled by
    /// 0.25.
    /// </summary>
    public static Vector3 ClosestOnSphere(Vector3 p, Vector3 c, float r)
    {
        var d = p - c;
        float l = d.Length();
        return l <= r ? p : c + d * (r / l);
    }

    /// <summary>
    /// Clamping each local coordinate separately gives the nearest point, and a point inside the
    /// box stays put apart from rounding.
    /// </summary>
    public static Vector3 ClosestOnBox(Vector3 p, Vector3 c, Quaternion rot, Vector3 h)
    {
        var local = Vector3.Transform(p - c, Quaternion.Conjugate(rot));
        return c + Vector3.Transform(Vector3.Clamp(local, -h, h), rot);
    }

    /// <summary>Nearest points of segments p1-q1 and p2-q2.</summary>
    public static void ClosestSegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        float a = Vector3.Dot(d1, d1), e = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= Epsilon && e <= Epsilon)
        {
            c1 = p1;
            c2 = p2;
            return;
        }
        // Only the first segment is a point, so s has no effect and t is a plain projection onto
        // the second.
        if (a <= Epsilon)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= Epsilon)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                // denom approaches zero as the segments become parallel. Many pairs can then be
                // equally near, so s = 0 is taken and t follows from it.
                s = denom > Epsilon ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                // The best t lies past an end of the second segment, so it is pinned there and s
                // is solved again for that fixed point. With p1 = (0,0,0), q1 = (2,0,0), p2 =
                // (3,1,0), q2 = (3,3,0), t comes out as -0.5, becomes 0, and s clamps from 1.5 to
                // 1.
                if (t < 0f)
                {
                    t = 0f;
                    s = Math.Clamp(-c / a, 0f, 1f);
                }
                else if (t > 1f)
                {
                    t = 1f;
                    s = Math.Clamp((b - c) / a, 0f, 1f);
                }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }

    // ---- rays: origin outside the shape only; a ray that starts inside does not meet that shape ----

    public static bool RaySphere(Vector3 o, Vector3 d, Vector3 c, float r, out float t)
    {
        // Solves t² + 2bt + cc = 0, which has this short form only for a unit d. From x = -5 along
        // +X towards a unit sphere at the origin, b = -5, cc = 24, disc = 1 and t = 5 - 1 = 4.
        t = 0f;
        var oc = o - c;
        float b = Vector3.Dot(oc, d);
        float cc = Vector3.Dot(oc, oc) - r * r;
        if (cc < 0f) return false;
        float disc = b * b - cc;
        if (disc < 0f) return false;
        t = -b - MathF.Sqrt(disc);
        // The smaller root is the entry; it is negative when the sphere lies behind the origin.
        return t >= 0f;
    }

    public static bool RayCapsule(Vector3 o, Vector3 d, Vector3 a, Vector3 b, float r, out float t)
    {
        t = 0f;
        // This test covers the whole capsule, so the cylinder and cap steps below need not tell an
        // entry from an exit.
        if (Vector3.DistanceSquared(o, ClosestOnSegment(o, a, b)) < r * r) return false;
        var ba = b - a;
        var oa = o - a;
        float baba = Vector3.Dot(ba, ba), bard = Vector3.Dot(ba, d), baoa = Vector3.Dot(ba, oa);
        // Falls to zero as the ray becomes parallel to the axis, where the side cannot be entered
        // and only the caps count. The terms are scaled by baba, which avoids normalising the
        // axis.
        float qa = baba - bard * bard;
        if (baba > Epsilon && qa > Epsilon * baba)
        {
            float qb = baba * Vector3.Dot(d, oa) - baoa * bard;
            float qc = baba * Vector3.Dot(oa, oa) - baoa * baoa - r * r * baba;
            float h = qb * qb - qa * qc;
            if (h < 0f) return false; // misses the infinite cylinder around the axis
            float tc = (-qb - MathF.Sqrt(h)) / qa;
            // Position along the axis times baba, so 0..baba spans the side. For a = (0,0,0), b =
            // (0,2,0), r = 0.5 and a ray from (-3,1,0) along +X, tc = (12 - 2) / 4 = 2.5 and y = 2
            // of 4: a side hit.
            float y = baoa + tc * bard;
            if (y > 0f && y < baba)
            {
                t = tc;
                return tc >= 0f;
            }
        }
        // Entering through a cap: the nearer of the two end spheres.
        bool hit = false;
        t = float.MaxValue;
        if (RaySphere(o, d, a, r, out float ta)) { t = ta; hit = true; }
        if (RaySphere(o, d, b, r, out float tb) && tb < t) { t = tb; hit = true; }
        return hit;
    }

    /// <summary>Ray against an oriented box; <paramref name="normal"/> is the world normal of the entry face.</summary>
    public static bool RayBox(Vector3 o, Vector3 d, Vector3 c, Quaternion rot, Vector3 h, out float t, out Vector3 normal)
    {
        var inv = Quaternion.Conjugate(rot);
        var lo = Vector3.Transform(o - c, inv);
        var ld = Vector3.Transform(d, inv);
        normal = default;
        int axis;
        float sign;
        var ad = Vector3.Abs(ld);
        // A zero component would divide by zero and could yield NaN in the vector form, so such
        // rays go to RayLocalBox, which handles each axis alone.
        if (ad.X > Epsilon && ad.Y > Epsilon && ad.Z > Epsilon)
        {
            // PERF: the common case as three slabs at once.
            var invd = Vector3.One / ld;
            var t1 = (-h - lo) * invd;
            var t2 = (h - lo) * invd;
            var near = Vector3.Min(t1, t2);
            var far = Vector3.Max(t1, t2);
            float exit = float.MinNative(far.X, float.MinNative(far.Y, far.Z));
            // The ray is inside the box only once it has entered all three slabs, so the latest
            // entry decides both distance and face; ties go to X, then Y.
            axis = near.X >= near.Y && near.X >= near.Z ? 0 : near.Y >= near.Z ? 1 : 2;
            t = near[axis];
            if (t > exit || t < 0f) return false;
            // Moving up an axis enters through its negative face, so the normal opposes the
            // direction.
            sign = ld[axis] > 0f ? -1f : 1f;
        }
        else if (!RayLocalBox(lo, ld, h, out t, out axis, out sign) || t < 0f)
        {
            return false;
        }
        var n = Vector3.Zero;
        n[axis] = sign;
        normal = Vector3.Transform(n, rot);
        return true;
    }

    /// <summary>Slab test in the box's frame; false when the ray misses or starts inside (t &lt; 0 then).</summary>
    static bool RayLocalBox(Vector3 o, Vector3 d, Vector3 h, out float t, out int axis, out float sign)
    {
        float tmin = float.NegativeInfinity, tmax = float.PositiveInfinity;
        axis = 0;
        sign = 0f;
        t = 0f;
        for (int i = 0; i < 3; i++)
        {
            float oi = o[i], di = d[i], hi = h[i];
            if (MathF.Abs(di) < Epsilon)
            {
                // A ray parallel to this slab never crosses its planes: it misses if it starts
                // outside, else the axis sets no limit.
                if (oi < -hi || oi > hi) return false;
                continue;
            }
            // For h = (1,1,1), o = (-3,0,0), d = (1,0,0), the X axis gives t1 = 2, t2 = 4 and s =
            // -1, and the other axes only pass the parallel check, so t = 2. A negative di swaps
            // the pair and flips the face.
            float t1 = (-hi - oi) / di, t2 = (hi - oi) / di, s = -1f;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                s = 1f;
            }
            if (t1 > tmin)
            {
                tmin = t1;
                axis = i;
                sign = s;
            }
            if (t2 < tmax) tmax = t2;
            if (tmin > tmax) return false;
        }
        // tmin is still infinite when every direction component was near zero, so there is no
        // entry to report.
        if (tmax < 0f || float.IsNegativeInfinity(tmin)) return false;
        t = tmin;
        return tmin >= 0f;
    }

    /// <summary>First hit of a ray (unit direction) with a shape within maxDistance.</summary>
    public static bool Ray(PhysicsShape s, Vector3 o, Vector3 d, float maxDistance, out float t, out Vector3 normal)
    {
        bool hit;
        normal = default;
        switch (s.Kind)
        {
            case ShapeKind.Box:
                return RayBox(o, d, s.Center, s.Rotation, s.HalfExtents, out t, out normal) && t <= maxDistance;
            case ShapeKind.Sphere:
                hit = RaySphere(o, d, s.Center, s.Radius, out t);
                break;
            default:
                hit = RayCapsule(o, d, s.SegmentA, s.SegmentB, s.Radius, out t);
                break;
        }
        if (!hit || t > maxDistance) return false;
        var p = o + d * t;
        // The normal runs from the nearest point of the core (centre or segment) to the hit. With
        // a radius near zero the two coincide and the reversed ray direction stands in.
        var axisPoint = s.Kind == ShapeKind.Sphere ? s.Center : ClosestOnSegment(p, s.SegmentA, s.SegmentB);
        normal = SafeNormalize(p - axisPoint, -d);
        return true;
    }

    /// <summary>
    /// A sphere of radius r swept along the ray. Shapes the sphere already overlaps at the start are
    /// not met. The point is the contact on the shape and the normal points from it to the sphere.
    /// </summary>
    public static bool SphereSweep(PhysicsShape s, Vector3 o, Vector3 d, float r, float maxDistance, out float t, out Vector3 point, out Vector3 normal)
    {
        point = default;
        normal = default;
        t = 0f;
        // Touching counts as overlapping here, so a sphere resting against the shape does not meet
        // it again.
        if (Vector3.DistanceSquared(o, s.ClosestPoint(o)) <= r * r) return false;
        bool hit;
        // Sweeping a sphere equals casting its centre against the shape grown by r. With r = 0.5
        // and a sphere of radius 1 centred 5 ahead, the ray meets radius 1.5 at t = 3.5.
        switch (s.Kind)
        {
            case ShapeKind.Sphere:
                hit = RaySphere(o, d, s.Center, s.Radius + r, out t);
                break;
            case ShapeKind.Capsule:
                hit = RayCapsule(o, d, s.SegmentA, s.SegmentB, s.Radius + r, out t);
                break;
            default:
                hit = RayRoundedBox(o, d, s.Center, s.Rotation, s.HalfExtents, r, out t);
                break;
        }
        if (!hit || t > maxDistance) return false;
        // t places the sphere's centre, not the contact, so the contact is looked up on the shape
        // that was not grown.
        var c = o + d * t;
        point = s.ClosestPoint(c);
        normal = SafeNormalize(c - point, -d);
        return true;
    }

    /// <summary>Ray against a box grown by r with rounded edges: three face-grown boxes and twelve edge capsules.</summary>
    static bool RayRoundedBox(Vector3 o, Vector3 d, Vector3 c, Quaternion rot, Vector3 h, float r, out float t)
    {
        var inv = Quaternion.Conjugate(rot);
        var lo = Vector3.Transform(o - c, inv);
        var ld = Vector3.Transform(d, inv);
        bool hit = false;
        t = float.MaxValue;
        // Each box is grown along one axis only, because growing all axes at once would give
        // square edges. The nearest entry over all parts is the entry into their union, given that
        // SphereSweep has already turned away overlapping starts.
        for (int i = 0; i < 3; i++)
        {
            var grown = h;
            grown[i] += r;
            if (RayLocalBox(lo, ld, grown, out float ti, out _, out _) && ti < t)
            {
                t = ti;
                hit = true;
            }
        }
        for (int axis = 0; axis < 3; axis++)
        {
            int u = (axis + 1) % 3, v = (axis + 2) % 3;
            // The two bits of k choose the signs on the u and v axes, naming the four edges
            // parallel to axis. For axis = 0, k = 1 the edge runs from (-h.X, h.Y, -h.Z) to (h.X,
            // h.Y, -h.Z). The capsule ends round the corners.
            for (int k = 0; k < 4; k++)
            {
                var a = Vector3.Zero;
                a[u] = (k & 1) == 0 ? -h[u] : h[u];
                a[v] = (k & 2) == 0 ? -h[v] : h[v];
                var b = a;
                a[axis] = -h[axis];
                b[axis] = h[axis];
                if (RayCapsule(lo, ld, a, b, r, out float te) && te < t)
                {
                    t = te;
                    hit = true;
                }
            }
        }
        return hit;
    }

    // ---- overlaps and penetration ----

    /// <summary>Whether a capsule (or sphere, a == b) touches a shape.</summary>
    public static bool CapsuleOverlaps(PhysicsShape s, Vector3 a, Vector3 b, float r)
    {
        // Exact touching counts as overlap here, while CapsulePenetration returns false for it as
        // there is no depth. Radii 0.5 and 1 at distance 1.5 show the difference.
        switch (s.Kind)
        {
            case ShapeKind.Box:
                return SegmentBoxDistanceSquared(s, a, b) <= r * r;
            case ShapeKind.Sphere:
            {
                float rr = r + s.Radius;
                return Vector3.DistanceSquared(s.Center, ClosestOnSegment(s.Center, a, b)) <= rr * rr;
            }
            default:
            {
                ClosestSegmentSegment(a, b, s.SegmentA, s.SegmentB, out var c1, out var c2);
                float rr = r + s.Radius;
                return Vector3.DistanceSquared(c1, c2) <= rr * rr;
            }
        }
    }

    /// <summary>Whether two shapes touch.</summary>
    public static bool Overlaps(PhysicsShape x, PhysicsShape y)
    {
        if (x.Kind == ShapeKind.Box && y.Kind == ShapeKind.Box) return BoxesOverlap(x, y);
        // With two boxes handled above, the swap leaves x as a sphere or capsule, which can be
        // passed on as a segment with a radius.
        if (x.Kind == ShapeKind.Box) (x, y) = (y, x);
        var (a, b) = Segment(x);
        return CapsuleOverlaps(y, a, b, x.Radius);
    }

    static (Vector3 A, Vector3 B) Segment(PhysicsShape s) =>
        s.Kind == ShapeKind.Sphere ? (s.Center, s.Center) : (s.SegmentA, s.SegmentB);

    static float SegmentBoxDistanceSquared(PhysicsShape box, Vector3 a, Vector3 b)
    {
        var inv = Quaternion.Conjugate(box.Rotation);
        var la = Vector3.Transform(a - box.Center, inv);
        var lb = Vector3.Transform(b - box.Center, inv);
        // The search below expects a segment outside the box, so crossing is settled first.
        // Turning and shifting keep distances, so the local result holds in the world.
        if (SegmentCrossesLocalBox(la, lb, box.HalfExtents)) return 0f;
        NearestOnSegmentToLocalBox(la, lb, box.HalfExtents, out var p, out var q);
        return Vector3.DistanceSquared(p, q);
    }

    static bool SegmentCrossesLocalBox(Vector3 a, Vector3 b, Vector3 h)
    {
        var d = b - a;
        // Clips the range 0..1 of the segment by each slab; whatever remains lies in the box. From
        // (-2,0,0) to (2,0,0) with h = 1 the range is 0.25..0.75. A segment wholly inside keeps
        // 0..1 and counts as crossing.
        float t0 = 0f, t1 = 1f;
        for (int i = 0; i < 3; i++)
        {
            float ai = a[i], di = d[i], hi = h[i];
            if (MathF.Abs(di) < Epsilon)
            {
                if (ai < -hi || ai > hi) return false;
                continue;
            }
            float e0 = (-hi - ai) / di, e1 = (hi - ai) / di;
            if (e0 > e1) (e0, e1) = (e1, e0);
            t0 = MathF.Max(t0, e0);
            t1 = MathF.Min(t1, e1);
            if (t0 > t1) return false;
        }
        return true;
    }

    // The distance from a point of the segment to a convex box is convex along the segment, so a golden-section
    // search finds the nearest pair; the segment is known to stay outside the box.
    static void NearestOnSegmentToLocalBox(Vector3 a, Vector3 b, Vector3 h, out Vector3 p, out Vector3 q)
    {
        var d = b - a;
        if (d.LengthSquared() < Epsilon)
        {
            p = a;
            q = Vector3.Clamp(a, -h, h);
            return;
        }
        const float G = 0.618034f;
        float lo = 0f, hi = 1f;
        float x1 = hi - G * (hi - lo), x2 = lo + G * (hi - lo);
        float f1 = LocalBoxDist2(a + d * x1, h), f2 = LocalBoxDist2(a + d * x2, h);
        // Each step keeps the part that holds the minimum and reuses one of the two samples, so it
        // costs one new distance. After 28 steps the range is about 1.4e-6 of the segment.
        for (int i = 0; i < 28; i++)
        {
            if (f1 <= f2)
            {
                hi = x2;
                x2 = x1;
                f2 = f1;
                x1 = hi - G * (hi - lo);
                f1 = LocalBoxDist2(a + d * x1, h);
            }
            else
            {
                lo = x1;
                x1 = x2;
                f1 = f2;
                x2 = lo + G * (hi - lo);
                f2 = LocalBoxDist2(a + d * x2, h);
            }
        }
        float t = (lo + hi) * 0.5f;
        // The ends may be the nearest points exactly; golden-section only approaches them.
        if (LocalBoxDist2(a, h) <= LocalBoxDist2(a + d * t, h)) t = 0f;
        // Compared with the t chosen just above, so b wins only if strictly nearer than both the
        // search result and a.
        if (LocalBoxDist2(b, h) < LocalBoxDist2(a + d * t, h)) t = 1f;
        p = a + d * t;
        q = Vector3.Clamp(p, -h, h);
    }

    static float LocalBoxDist2(Vector3 p, Vector3 h) => Vector3.DistanceSquared(p, Vector3.Clamp(p, -h, h));

    /// <summary>
    /// How far a capsule sinks into a shape: <paramref name="normal"/> points from the shape towards the
    /// capsule and moving the capsule by normal * depth separates them.
    /// </summary>
    public static bool CapsulePenetration(PhysicsShape s, Vector3 a, Vector3 b, float r, out Vector3 normal, out float depth) =>
        CapsulePenetration(s, a, b, r, out normal, out depth, out _);

    /// <summary>As above, with the contact point on the shape's surface.</summary>
    public static bool CapsulePenetration(PhysicsShape s, Vector3 a, Vector3 b, float r, out Vector3 normal, out float depth, out Vector3 point)
    {
        normal = Vector3.UnitY;
        depth = 0f;
        point = default;
        switch (s.Kind)
        {
            case ShapeKind.Sphere:
            case ShapeKind.Capsule:
            {
                Vector3 c1, c2;
                if (s.Kind == ShapeKind.Sphere)
                {
                    c2 = s.Center;
                    c1 = ClosestOnSegment(c2, a, b);
                }
                else
                {
                    ClosestSegmentSegment(a, b, s.SegmentA, s.SegmentB, out c1, out c2);
                }
                float rr = r + s.Radius;
                var delta = c1 - c2;
                float dist2 = delta.LengthSquared();
                if (dist2 >= rr * rr) return false;
                float dist = MathF.Sqrt(dist2);
                // Axes that meet give no direction, so up is used and the depth becomes nearly the
                // full sum of radii. Otherwise, radii 0.5 and 0.5 with axes 0.8 apart give a depth
                // of 0.2.
                normal = dist > Epsilon ? delta / dist : Vector3.UnitY;
                depth = rr - dist;
                point = c2 + normal * s.Radius;
                return true;
            }
            default:
            {
                var inv = Quaternion.Conjugate(s.Rotation);
                var la = Vector3.Transform(a - s.Center, inv);
                var lb = Vector3.Transform(b - s.Center, inv);
                var h = s.HalfExtents;
                // Once the segment meets the box its nearest points coincide and give no
                // direction, so this case needs its own push-out. A segment passing right through
                // is included.
                if (SegmentCrossesLocalBox(la, lb, h))
                {
                    // Deep: the segment is inside; push out along the box axis that needs the least.
                    float best = float.MaxValue;
                    var n = Vector3.Zero;
                    for (int i = 0; i < 3; i++)
                    {
                        // Measured from the end farthest behind the face, so the whole capsule
                        // clears it. With h = 1, r = 0.5 and both ends at 0.8, up is 0.7 and down
                        // 2.3, so the push is +0.7. On a tie the earlier candidate stays.
                        float up = h[i] + r - MathF.Min(la[i], lb[i]);
                        float down = MathF.Max(la[i], lb[i]) + r + h[i];
                        if (up < best)
                        {
                            best = up;
                            n = Vector3.Zero;
                            n[i] = 1f;
                        }
                        if (down < best)
                        {
                            best = down;
                            n = Vector3.Zero;
                            n[i] = -1f;
                        }
                    }
                    normal = Vector3.Transform(n, s.Rotation);
                    depth = best;
                    // The contact is taken from the end that is lower in world Y, or from b when
                    // both are level.
                    point = s.ClosestPoint(a.Y < b.Y ? a : b);
                    return true;
                }
                NearestOnSegmentToLocalBox(la, lb, h, out var p, out var q);
                var delta = p - q;
                float dist2 = delta.LengthSquared();
                if (dist2 >= r * r) return false;
                float dist = MathF.Sqrt(dist2);
                // The fallback is the box's own Y axis, since the rotation is applied to it as
                // well.
                normal = Vector3.Transform(dist > Epsilon ? delta / dist : Vector3.UnitY, s.Rotation);
                depth = r - dist;
                point = s.Center + Vector3.Transform(q, s.Rotation);
                return true;
            }
        }
    }

    /// <summary>Separating-axis test of two oriented boxes.</summary>
    static bool BoxesOverlap(PhysicsShape x, PhysicsShape y)
    {
        // Two convex boxes are apart exactly when one of 15 axes separates them: three face
        // normals of each and the nine cross products of their edges. Any separating axis ends the
        // test early.
        Span<Vector3> ax = stackalloc Vector3[3];
        Span<Vector3> bx = stackalloc Vector3[3];
        ax[0] = Vector3.Transform(Vector3.UnitX, x.Rotation);
        ax[1] = Vector3.Transform(Vector3.UnitY, x.Rotation);
        ax[2] = Vector3.Transform(Vector3.UnitZ, x.Rotation);
        bx[0] = Vector3.Transform(Vector3.UnitX, y.Rotation);
        bx[1] = Vector3.Transform(Vector3.UnitY, y.Rotation);
        bx[2] = Vector3.Transform(Vector3.UnitZ, y.Rotation);
        var ea = x.HalfExtents;
        var eb = y.HalfExtents;
        Span<float> rm = stackalloc float[9];
        Span<float> am = stackalloc float[9];
        for (int i = 0; i < 3; i++)
        {
            for (int j = 0; j < 3; j++)
            {
                rm[i * 3 + j] = Vector3.Dot(ax[i], bx[j]);
                // Cross products of nearly parallel edges shrink towards zero, where rounding
                // alone could report a gap. The small margin tips such cases towards overlap.
                am[i * 3 + j] = MathF.Abs(rm[i * 3 + j]) + 1e-5f;
            }
        }
        var tw = y.Center - x.Center;
        // The centre offset in x's frame, so rm row i, column j relates axis i of x to axis j of
        // y.
        var t = new Vector3(Vector3.Dot(tw, ax[0]), Vector3.Dot(tw, ax[1]), Vector3.Dot(tw, ax[2]));
        for (int i = 0; i < 3; i++)
        {
            // Half the width of y seen along axis i of x. For unrotated boxes with half-extents 1
            // and centres 2.5 apart on X, 2.5 exceeds about 2.00003, so they are apart.
            float rb = eb.X * am[i * 3] + eb.Y * am[i * 3 + 1] + eb.Z * am[i * 3 + 2];
            if (MathF.Abs(t[i]) > ea[i] + rb) return false;
        }
        for (int j = 0; j < 3; j++)
        {
            // The same test along y's axes reads rm and am by column instead of by row.
            float ra = ea.X * am[j] + ea.Y * am[3 + j] + ea.Z * am[6 + j];
            float tj = t.X * rm[j] + t.Y * rm[3 + j] + t.Z * rm[6 + j];
            if (MathF.Abs(tj) > ra + eb[j]) return false;
        }
        for (int i = 0; i < 3; i++)
        {
            int i1 = (i + 1) % 3, i2 = (i + 2) % 3;
            for (int j = 0; j < 3; j++)
            {
                int j1 = (j + 1) % 3, j2 = (j + 2) % 3;
                // The axis is ax[i] × bx[j] and is left unnormalised: its length scales the offset
                // and both radii alike. Axis i of x and axis j of y are perpendicular to it and
                // add nothing.
                float ra = ea[i1] * am[i2 * 3 + j] + ea[i2] * am[i1 * 3 + j];
                float rb = eb[j1] * am[i * 3 + j2] + eb[j2] * am[i * 3 + j1];
                float tl = t[i2] * rm[i1 * 3 + j] - t[i1] * rm[i2 * 3 + j];
                if (MathF.Abs(tl) > ra + rb) return false;
            }
        }
        return true;
    }

    /// <summary>
    /// The fallback is returned as given, so callers must pass a unit vector if they need one.
    /// </summary>
    public static Vector3 SafeNormalize(Vector3 v, Vector3 fallback)
    {
        float l = v.Length();
        return l > Epsilon ? v / l : fallback;
    }
}
