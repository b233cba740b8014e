using System.Numerics;

namespace Kestrune.Engine.Physics;

/// <summary>
/// The shapes of one scene and the queries over them. Static shapes sit in a tree rebuilt only when
/// the static set changes (once per map); moving shapes are tested from a flat list. Queries never allocate.
/// </summary>
public sealed class PhysicsWorld
{
    readonly List<PhysicsShape> statics = [];
    readonly List<PhysicsShape> dynamics = new(256); // sized like the system's colliders: spawned shapes join without the list growing
    readonly StaticTree tree = new();
    bool staticDirty;
    int nextId;

    public PhysicsWorld(PhysicsLayers? layers = null) => Layers = layers ?? new PhysicsLayers();

    public PhysicsLayers Layers { get; }

    /// <summary>World gravity in units per second squared.</summary>
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Whether queries meet triggers when asked with <see cref="QueryTriggerInteraction.UseGlobal"/>.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    public int StaticCount => statics.Count;

    public int DynamicCount => dynamics.Count;

    /// <summary>The moving shapes, for the trigger pass and the benchmarks.</summary>
    internal List<PhysicsShape> Dynamics => dynamics;

    internal List<PhysicsShape> Statics => statics;

    public void Add(PhysicsShape shape)
    {
        ArgumentNullException.ThrowIfNull(shape);
        if (shape.World == this) return;
        if (shape.World != null) throw new InvalidOperationException("The shape belongs to another world.");
        shape.World = this;
        if (shape.Id == 0) shape.Id = ++nextId; // kept across a move between the lists, so contacts carry on
        var list = shape.IsStatic ? statics : dynamics;
        shape.Slot = list.Count;
        list.Add(shape);
        if (shape.IsStatic) staticDirty = true;
    }

    public void Remove(PhysicsShape shape)
    {
        if (shape.World != this) return;
        var list = shape.IsStatic ? statics : dynamics;
        int slot = shape.Slot;
        var last = list[^1];
        list[slot] = last;
        last.Slot = slot;
        list.RemoveAt(list.Count - 1);
        shape.World = null;
        shape.Slot = -1;
        if (shape.IsStatic) staticDirty = true;
    }

    internal void MarkStaticDirty() => staticDirty = true;

    /// <summary>Builds the static tree now (it is otherwise built lazily by the first query after a change).</summary>
    public void RebuildStatic()
    {
        tree.Build(statics);
        staticDirty = false;
    }

    void EnsureTree()
    {
        if (staticDirty) RebuildStatic();
    }

    internal bool HitsTriggers(QueryTriggerInteraction q) =>
        q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && QueriesHitTriggers);

    internal static bool Accepts(PhysicsShape s, int layerMask, bool triggers, PhysicsShape? ignore) =>
        (layerMask & (1 << s.Layer)) != 0 && (triggers || !s.IsTrigger) && !ReferenceEquals(s, ignore) && s.Active;

    // ---- rays ----

    /// <summary>The nearest shape a ray meets within maxDistance. Shapes the origin is inside are not met.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out ShapeHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = PhysicsLayers.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal,
        PhysicsShape? ignore = null)
    {
        hit = default;
        if (!Normalize(ref direction) || !(maxDistance >= 0f)) return false;
        EnsureTree();
        var v = new FirstRay { Origin = origin, Direction = direction, Mask = layerMask, Triggers = HitsTriggers(triggers), Ignore = ignore };
        float max = maxDistance;
        tree.Ray(origin, direction, 0f, ref max, ref v);
        var inv = Inverse(direction);
        for (int i = 0; i < dynamics.Count; i++)
        {
            if (dynamics[i].Bounds.HitByRay(origin, inv, max, out _)) v.Visit(dynamics[i], ref max);
        }
        hit = v.Best;
        return v.Found;
    }

    /// <summary>
    /// Every shape the ray meets, nearest first, into <paramref name="results"/>; when there are more hits
    /// than room, the nearest ones are kept. Returns the number written.
    /// </summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, Span<ShapeHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = PhysicsLayers.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        if (results.Length == 0 || !Normalize(ref direction) || !(maxDistance >= 0f)) return 0;
        EnsureTree();
        var v = new AllRay { Origin = origin, Direction = direction, Mask = layerMask, Triggers = HitsTriggers(triggers), Hits = new SortedHits(results) };
        float max = maxDistance;
        tree.Ray(origin, direction, 0f, ref max, ref v);
        for (int i = 0; i < dynamics.Count; i++) v.Visit(dynamics[i], ref max);
        return v.Hits.Count;
    }

    /// <summary>The first hit on the segment from start to end.</summary>
    public bool Linecast(Vector3 start, Vector3 end, out ShapeHit hit, int layerMask = PhysicsLayers.DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var d = end - start;
        return Raycast(start, d, out hit, d.Length(), layerMask, triggers);
    }

    // ---- sphere casts ----

    /// <summary>
    /// The first shape a sphere swept along the ray meets. Shapes it overlaps at the start are not met.
    /// The distance is how far the sphere's centre travelled; the point is the contact on the shape.
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out ShapeHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = PhysicsLayers.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal,
        PhysicsShape? ignore = null)
    {
        hit = default;
        if (!Normalize(ref direction) || !(maxDistance >= 0f) || !(radius >= 0f)) return false;
        EnsureTree();
        var v = new FirstSweep { Origin = origin, Direction = direction, Radius = radius, Mask = layerMask, Triggers = HitsTriggers(triggers), Ignore = ignore };
        float max = maxDistance;
        tree.Ray(origin, direction, radius, ref max, ref v);
        var inv = Inverse(direction);
        var grow = new Vector3(radius);
        for (int i = 0; i < dynamics.Count; i++)
        {
            var b = dynamics[i].Bounds;
            if (new Aabb(b.Min - grow, b.Max + grow).HitByRay(origin, inv, max, out _)) v.Visit(dynamics[i], ref max);
        }
        hit = v.Best;
        return v.Found;
    }

    /// <summary>Every shape the swept sphere meets, nearest first (see <see cref="RaycastAll"/>).</summary>
    public int SphereCastAll(Vector3 origin, float radius, Vector3 direction, Span<ShapeHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = PhysicsLayers.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        if (results.Length == 0 || !Normalize(ref direction) || !(maxDistance >= 0f) || !(radius >= 0f)) return 0;
        EnsureTree();
        var v = new AllSweep { Origin = origin, Direction = direction, Radius = radius, Mask = layerMask, Triggers = HitsTriggers(triggers), Hits = new SortedHits(results) };
        float max = maxDistance;
        tree.Ray(origin, direction, radius, ref max, ref v);
        for (int i = 0; i < dynamics.Count; i++) v.Visit(dynamics[i], ref max);
        return v.Hits.Count;
    }

    // ---- overlaps ----

    /// <summary>The shapes touching a sphere, in no order; stops when the buffer is full. Returns the count.</summary>
    public int OverlapSphere(Vector3 center, float radius, Span<PhysicsShape> results, int layerMask = PhysicsLayers.AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        OverlapCapsule(center, center, radius, results, layerMask, triggers);

    /// <summary>The shapes touching a capsule (segment a-b grown by radius); see <see cref="OverlapSphere"/>.</summary>
    public int OverlapCapsule(Vector3 a, Vector3 b, float radius, Span<PhysicsShape> results, int layerMask = PhysicsLayers.AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal, PhysicsShape? ignore = null)
    {
        if (results.Length == 0) return 0;
        var box = new Aabb(Vector3.Min(a, b) - new Vector3(radius), Vector3.Max(a, b) + new Vector3(radius));
        EnsureTree();
        var v = new CapsuleCandidates { A = a, B = b, Radius = radius, Mask = layerMask, Triggers = HitsTriggers(triggers), Ignore = ignore, Found = results };
        tree.Overlap(box, ref v);
        float unused = 0f;
        for (int i = 0; i < dynamics.Count && v.Count < results.Length; i++)
        {
            if (dynamics[i].Bounds.Overlaps(box)) v.Visit(dynamics[i], ref unused);
        }
        return v.Count;
    }

    /// <summary>Whether anything touches the sphere.</summary>
    public bool CheckSphere(Vector3 center, float radius, int layerMask = PhysicsLayers.DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        CheckCapsule(center, center, radius, layerMask, triggers);

    /// <summary>Whether anything touches the capsule (segment a-b grown by radius).</summary>
    public bool CheckCapsule(Vector3 a, Vector3 b, float radius, int layerMask = PhysicsLayers.DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal, PhysicsShape? ignore = null)
    {
        PhysicsShape? first = null;
        return OverlapCapsule(a, b, radius, new Span<PhysicsShape>(ref first!), layerMask, triggers, ignore) > 0;
    }

    /// <summary>Collects the enabled shapes whose bounds overlap a box, for the contact passes.</summary>
    internal void Candidates(in Aabb box, List<PhysicsShape> into, PhysicsShape? ignore)
    {
        EnsureTree();
        var v = new BoundsCandidates { Into = into, Ignore = ignore };
        tree.Overlap(box, ref v);
        float unused = 0f;
        for (int i = 0; i < dynamics.Count; i++)
        {
            if (dynamics[i].Bounds.Overlaps(box)) v.Visit(dynamics[i], ref unused);
        }
    }

    /// <summary>The same first-hit ray against every shape with no tree: the yardstick of the benchmarks.</summary>
    /// <remarks>With <paramref name="boundsFirst"/> each shape's box is tested before the shape, as a tuned loop would.</remarks>
    internal bool RaycastBruteForce(Vector3 origin, Vector3 direction, out ShapeHit hit, float maxDistance, int layerMask, bool boundsFirst = false)
    {
        hit = default;
        if (!Normalize(ref direction)) return false;
        var v = new FirstRay { Origin = origin, Direction = direction, Mask = layerMask, Triggers = QueriesHitTriggers };
        float max = maxDistance;
        var inv = Inverse(direction);
        for (int i = 0; i < statics.Count; i++)
        {
            if (!boundsFirst || statics[i].Bounds.HitByRay(origin, inv, max, out _)) v.Visit(statics[i], ref max);
        }
        for (int i = 0; i < dynamics.Count; i++)
        {
            if (!boundsFirst || dynamics[i].Bounds.HitByRay(origin, inv, max, out _)) v.Visit(dynamics[i], ref max);
        }
        hit = v.Best;
        return v.Found;
    }

    static Vector3 Inverse(Vector3 d) => new(1f / d.X, 1f / d.Y, 1f / d.Z);

    static bool Normalize(ref Vector3 direction)
    {
        float l = direction.Length();
        if (!(l > 1e-12f) || float.IsInfinity(l)) return false;
        direction /= l;
        return true;
    }

    // ---- visitors ----

    struct FirstRay : IShapeVisitor
    {
        public Vector3 Origin, Direction;
        public int Mask;
        public bool Triggers, Found;
        public PhysicsShape? Ignore;
        public ShapeHit Best;

        public bool Visit(PhysicsShape s, ref float maxDistance)
        {
            if (!Accepts(s, Mask, Triggers, Ignore)) return true;
            if (ShapeMath.Ray(s, Origin, Direction, maxDistance, out float t, out var n))
            {
                maxDistance = t;
                Best = new ShapeHit(s, Origin + Direction * t, n, t);
                Found = true;
            }
            return true;
        }
    }

    ref struct AllRay : IShapeVisitor
    {
        public Vector3 Origin, Direction;
        public int Mask;
        public bool Triggers;
        public SortedHits Hits;

        public bool Visit(PhysicsShape s, ref float maxDistance)
        {
            if (!Accepts(s, Mask, Triggers, null)) return true;
            if (ShapeMath.Ray(s, Origin, Direction, maxDistance, out float t, out var n))
            {
                Hits.Add(new ShapeHit(s, Origin + Direction * t, n, t), ref maxDistance);
            }
            return true;
        }
    }

    struct FirstSweep : IShapeVisitor
    {
        public Vector3 Origin, Direction;
        public float Radius;
        public int Mask;
        public bool Triggers, Found;
        public PhysicsShape? Ignore;
        public ShapeHit Best;

        public bool Visit(PhysicsShape s, ref float maxDistance)
        {
            if (!Accepts(s, Mask, Triggers, Ignore)) return true;
            if (ShapeMath.SphereSweep(s, Origin, Direction, Radius, maxDistance, out float t, out var p, out var n))
            {
                maxDistance = t;
                Best = new ShapeHit(s, p, n, t);
                Found = true;
            }
            return true;
        }
    }

    ref struct AllSweep : IShapeVisitor
    {
        public Vector3 Origin, Direction;
        public float Radius;
        public int Mask;
        public bool Triggers;
        public SortedHits Hits;

        public bool Visit(PhysicsShape s, ref float maxDistance)
        {
            if (!Accepts(s, Mask, Triggers, null)) return true;
            if (ShapeMath.SphereSweep(s, Origin, Direction, Radius, maxDistance, out float t, out var p, out var n))
            {
                Hits.Add(new ShapeHit(s, p, n, t), ref maxDistance);
            }
            return true;
        }
    }

    ref struct CapsuleCandidates : IShapeVisitor
    {
        public Vector3 A, B;
        public float Radius;
        public int Mask, Count;
        public bool Triggers;
        public PhysicsShape? Ignore;
        public Span<PhysicsShape> Found;

        public bool Visit(PhysicsShape s, ref float maxDistance)
        {
            if (Accepts(s, Mask, Triggers, Ignore) && ShapeMath.CapsuleOverlaps(s, A, B, Radius)) Found[Count++] = s;
            return Count < Found.Length;
        }
    }

    struct BoundsCandidates : IShapeVisitor
    {
        public List<PhysicsShape> Into;
        public PhysicsShape? Ignore;

        public bool Visit(PhysicsShape s, ref float maxDistance)
        {
            if (!ReferenceEquals(s, Ignore) && s.Active) Into.Add(s);
            return true;
        }
    }

    /// <summary>Keeps the nearest hits in distance order inside a caller's buffer.</summary>
    ref struct SortedHits(Span<ShapeHit> buffer)
    {
        readonly Span<ShapeHit> buffer = buffer;
        public int Count;

        public void Add(in ShapeHit hit, ref float maxDistance)
        {
            int i;
            if (Count < buffer.Length)
            {
                i = Count++;
            }
            else
            {
                if (buffer[^1].Distance <= hit.Distance) return;
                i = buffer.Length - 1;
            }
            while (i > 0 && buffer[i - 1].Distance > hit.Distance)
            {
                buffer[i] = buffer[i - 1];
                i--;
            }
            buffer[i] = hit;
            // Once full, nothing beyond the farthest kept hit can enter.
            if (Count == buffer.Length) maxDistance = MathF.Min(maxDistance, buffer[^1].Distance);
        }
    }
}
