using System.Numerics;

namespace Kestrune.Engine.Physics;

/// <summary>
/// Scene queries and settings of the running engine. Queries see colliders as they were at the start of
/// the frame's first query (or the last fixed step), unless <see cref="autoSyncTransforms"/> is set or
/// <see cref="SyncTransforms"/> is called; a CharacterController's own move is seen at once. All hit lists
/// come nearest first. Main thread only.
/// </summary>
public static class Physics
{
    public const int DefaultRaycastLayers = PhysicsLayers.DefaultRaycastLayers;
    public const int AllLayers = PhysicsLayers.AllLayers;
    public const int IgnoreRaycastLayer = PhysicsLayers.IgnoreRaycastLayer;

    static ShapeHit[] hitScratch = new ShapeHit[32];
    static PhysicsShape[] shapeScratch = new PhysicsShape[64];

    /// <summary>Layer names and the layer collision matrix: process-wide settings, like the project's.</summary>
    public static PhysicsLayers layers { get; } = new();

    /// <summary>Sync every collider with its transform before each query (slower; off by default).</summary>
    public static bool autoSyncTransforms { get; set; }

    /// <summary>Units per second squared.</summary>
    public static Vector3 gravity
    {
        get => PhysicsSystem.Require().World.Gravity;
        set => PhysicsSystem.Require().World.Gravity = value;
    }

    /// <summary>Whether queries meet triggers when they do not say (true by default).</summary>
    public static bool queriesHitTriggers
    {
        get => PhysicsSystem.Require().World.QueriesHitTriggers;
        set => PhysicsSystem.Require().World.QueriesHitTriggers = value;
    }

    static PhysicsWorld World()
    {
        var s = PhysicsSystem.Require();
        s.EnsureSynced();
        return s.World;
    }

    /// <summary>Syncs every collider with its transform now.</summary>
    public static void SyncTransforms() => PhysicsSystem.Require().SyncAll(statics: true);

    /// <summary>
    /// Puts the colliders under <paramref name="root"/> (those without a rigid body or character controller) into
    /// the static tree, built at once. Call it when a map is loaded; a static collider that later moves is handled
    /// as a moving one from then on.
    /// </summary>
    public static void MarkStatic(GameObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        PhysicsSystem.Require().MarkStatic(root);
    }

    /// <summary>
    /// Moves a block (a platform, a lift) by <paramref name="delta"/> and every character controller whose
    /// last move ended standing on one of the block's colliders with it, so a lift carries who stands on it
    /// and a sinking floor does not leave them hanging in the air. Call it from FixedUpdate.
    /// </summary>
    public static void MoveCarrying(Transform block, Vector3 delta)
    {
        ArgumentNullException.ThrowIfNull(block);
        PhysicsSystem.Require().MoveCarrying(block, delta);
    }

    // ---- rays ----

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        World().Raycast(origin, direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>The nearest collider a ray meets. A ray that starts inside a collider does not meet that collider.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        bool found = World().Raycast(origin, direction, out var hit, maxDistance, layerMask, queryTriggerInteraction);
        hitInfo = found ? new RaycastHit(hit) : default;
        return found;
    }

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(ray.origin, ray.direction, maxDistance, layerMask, queryTriggerInteraction);

    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(ray.origin, ray.direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Every collider the ray meets, nearest first, in a new array (per-frame code should use <see cref="RaycastNonAlloc(Vector3, Vector3, RaycastHit[], float, int, QueryTriggerInteraction)"/>).</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var world = World();
        int n;
        while ((n = world.RaycastAll(origin, direction, hitScratch, maxDistance, layerMask, queryTriggerInteraction)) == hitScratch.Length)
        {
            hitScratch = new ShapeHit[hitScratch.Length * 2];
        }
        return ToHits(n);
    }

    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        RaycastAll(ray.origin, ray.direction, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>The nearest hits that fit in <paramref name="results"/>, nearest first; returns how many. Allocates nothing.</summary>
    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        var buffer = Scratch(results.Length);
        int n = World().RaycastAll(origin, direction, buffer.AsSpan(0, results.Length), maxDistance, layerMask, queryTriggerInteraction);
        for (int i = 0; i < n; i++) results[i] = new RaycastHit(buffer[i]);
        return n;
    }

    public static int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        RaycastNonAlloc(ray.origin, ray.direction, results, maxDistance, layerMask, queryTriggerInteraction);

    public static bool Linecast(Vector3 start, Vector3 end, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        World().Linecast(start, end, out _, layerMask, queryTriggerInteraction);

    /// <summary>The first collider on the segment from start to end.</summary>
    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hitInfo, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        bool found = World().Linecast(start, end, out var hit, layerMask, queryTriggerInteraction);
        hitInfo = found ? new RaycastHit(hit) : default;
        return found;
    }

    // ---- sphere casts ----

    /// <summary>
    /// The first collider a sphere swept along the ray meets; colliders the sphere overlaps at the start are not
    /// met. The distance is how far the centre travelled; the point is the contact.
    /// </summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        bool found = World().SphereCast(origin, radius, direction, out var hit, maxDistance, layerMask, queryTriggerInteraction);
        hitInfo = found ? new RaycastHit(hit) : default;
        return found;
    }

    public static bool SphereCast(Ray ray, float radius, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        World().SphereCast(ray.origin, radius, ray.direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    public static bool SphereCast(Ray ray, float radius, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        SphereCast(ray.origin, radius, ray.direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    public static RaycastHit[] SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var world = World();
        int n;
        while ((n = world.SphereCastAll(origin, radius, direction, hitScratch, maxDistance, layerMask, queryTriggerInteraction)) == hitScratch.Length)
        {
            hitScratch = new ShapeHit[hitScratch.Length * 2];
        }
        return ToHits(n);
    }

    public static RaycastHit[] SphereCastAll(Ray ray, float radius, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        SphereCastAll(ray.origin, radius, ray.direction, maxDistance, layerMask, queryTriggerInteraction);

    public static int SphereCastNonAlloc(Vector3 origin, float radius, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        var buffer = Scratch(results.Length);
        int n = World().SphereCastAll(origin, radius, direction, buffer.AsSpan(0, results.Length), maxDistance, layerMask, queryTriggerInteraction);
        for (int i = 0; i < n; i++) results[i] = new RaycastHit(buffer[i]);
        return n;
    }

    public static int SphereCastNonAlloc(Ray ray, float radius, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        SphereCastNonAlloc(ray.origin, radius, ray.direction, results, maxDistance, layerMask, queryTriggerInteraction);

    // ---- overlaps ----

    /// <summary>The colliders touching a sphere, in a new array.</summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var world = World();
        int n;
        while ((n = world.OverlapSphere(position, radius, shapeScratch, layerMask, queryTriggerInteraction)) == shapeScratch.Length)
        {
            shapeScratch = new PhysicsShape[shapeScratch.Length * 2];
        }
        var result = new Collider[n];
        for (int i = 0; i < n; i++) result[i] = (Collider)shapeScratch[i].Owner!;
        Array.Clear(shapeScratch, 0, n);
        return result;
    }

    /// <summary>The colliders touching a sphere, as many as fit; returns how many. Allocates nothing.</summary>
    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (shapeScratch.Length < results.Length) shapeScratch = new PhysicsShape[results.Length];
        int n = World().OverlapSphere(position, radius, shapeScratch.AsSpan(0, results.Length), layerMask, queryTriggerInteraction);
        for (int i = 0; i < n; i++) results[i] = (Collider)shapeScratch[i].Owner!;
        Array.Clear(shapeScratch, 0, n);
        return n;
    }

    public static bool CheckSphere(Vector3 position, float radius, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        World().CheckSphere(position, radius, layerMask, queryTriggerInteraction);

    public static bool CheckCapsule(Vector3 start, Vector3 end, float radius, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        World().CheckCapsule(start, end, radius, layerMask, queryTriggerInteraction);

    // ---- layers ----

    /// <summary>Stops (or restores) contacts between two layers: character controllers, bodies and triggers.</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => layers.IgnoreLayerCollision(layer1, layer2, ignore);

    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => layers.GetIgnoreLayerCollision(layer1, layer2);

    static ShapeHit[] Scratch(int length)
    {
        if (hitScratch.Length < length) hitScratch = new ShapeHit[length];
        return hitScratch;
    }

    static RaycastHit[] ToHits(int n)
    {
        var result = new RaycastHit[n];
        for (int i = 0; i < n; i++) result[i] = new RaycastHit(hitScratch[i]);
        return result;
    }
}
