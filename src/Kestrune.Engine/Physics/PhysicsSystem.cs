/*
 * Bridges scene components and the physics world: colliders and rigid bodies register here, and
 * their transforms are copied into shapes that queries read. Queries call EnsureSynced, which
 * refreshes shapes at most once a frame unless something forces it. FixedStep runs in a strict
 * order: sync every shape, step the bodies and send their collision callbacks, then run the
 * trigger pass over the moved shapes and send its events. Destroyed entries are not unregistered
 * by a call; the sync and step loops drop them when they meet them.
 */
using System.Numerics;
using Kestrune.Engine.Core;
using Kestrune.Engine.Hosting;

namespace Kestrune.Engine.Physics;

/// <summary>
/// The physics of one running engine: keeps every collider's shape in step with its transform, steps the
/// rigid bodies and the trigger pass on each fixed step and delivers the callbacks. Main thread only.
/// </summary>
internal sealed class PhysicsSystem : IFrameSystem
{
    readonly List<Collider> colliders = new(256);
    readonly List<Rigidbody> bodies = new(16);
    /// <summary>
    /// Shared by MarkStatic, MoveCarrying and SyncBodyColliders, so none of them may run while
    /// another is still iterating it. Each clears it before and after use, which also avoids
    /// holding on to colliders.
    /// </summary>
    readonly List<Collider> scratch = new(8);
    readonly TriggerTracker triggers = new();
    bool dirty = true;
    int syncedFrame = -1;

    public PhysicsWorld World { get; } = new(Physics.layers);

    /// <summary>The system of the current engine, made on first use; null with no engine running.</summary>
    public static PhysicsSystem? Current => EngineRuntime.CurrentSystem<PhysicsSystem>();

    public static PhysicsSystem Require() => EngineRuntime.RequireSystem<PhysicsSystem>();

    public void Register(Collider c)
    {
        colliders.Add(c);
        dirty = true;
    }

    /// <summary>
    /// Bodies get no dirty flag because they have no shape of their own; the list is read only by
    /// FixedStep.
    /// </summary>
    public void Register(Rigidbody b) => bodies.Add(b);

    public void MarkDirty() => dirty = true;

    /// <summary>Brings moving shapes up to date for a query (once per frame unless something changed).</summary>
    public void EnsureSynced()
    {
        // A sync stamps the frame number, so later queries in that frame cost only this test. A
        // transform moved after that stays unseen until the next frame, unless MarkDirty was
        // called or autoSyncTransforms is on.
        if (dirty || Physics.autoSyncTransforms || syncedFrame != EngineRuntime.Require().Time.FrameCount) SyncAll(statics: false);
    }

    public void SyncAll(bool statics)
    {
        // Runs backwards so that swap-removal is correct: with 5 entries and a dead one at 2,
        // entry 4 moves into slot 2, and it has already been synced. List order is therefore not
        // stable.
        for (int i = colliders.Count - 1; i >= 0; i--)
        {
            var c = colliders[i];
            if (c.destroyed || (c.owner != null && c.owner.destroyed))
            {
                World.Remove(c.shape);
                colliders[i] = colliders[^1];
                colliders.RemoveAt(colliders.Count - 1);
                continue;
            }
            // A static shape still gets through while it has no pose yet or its configuration
            // changed. Otherwise its transform, layer and trigger flag are picked up on the next
            // fixed step.
            if (!statics && c.shape.IsStatic && c.posed && !c.configChanged)
            {
                continue; // PERF: map shapes do not move; they are checked on fixed steps only
            }
            SyncOne(c);
        }
        syncedFrame = EngineRuntime.Current?.Time.FrameCount ?? -1;
        dirty = false;
    }

    /// <summary>
    /// Copies one collider's object state into its shape, adding the shape to the world on first
    /// use. It returns early when nothing moved, so repeated calls are cheap.
    /// </summary>
    public void SyncOne(Collider c)
    {
        if (c.destroyed) return;
        var go = c.owner;
        if (go == null)
        {
            if (c.attachChecked) return;
            // Set before the lookup so a collider with no object throws once, not on every sync.
            c.attachChecked = true;
            try
            {
                go = c.gameObject;
            }
            catch (InvalidOperationException)
            {
                return; // made with new, not AddComponent: never part of a scene
            }
            c.owner = go;
        }
        if (go.destroyed) return;
        var s = c.shape;
        if (s.World == null) World.Add(s);
        // Layer and trigger flag are written before the unchanged-pose test below, since they can
        // change without any movement.
        s.Layer = go.layer;
        s.IsTrigger = c.isTrigger;
        var t = go.transformComponent;
        var p = t.position;
        var r = t.rotation;
        var sc = t.lossyScale;
        if (c.posed && !c.configChanged && p == c.posedPosition && r == c.posedRotation && sc == c.posedScale) return;
        if (c.posed && s.IsStatic)
        {
            // A map shape that moves is moved to the dynamic list once, rather than rebuilding the tree each time.
            World.Remove(s);
            s.IsStatic = false;
            World.Add(s);
        }
        c.Pose(s, t);
        c.posed = true;
        c.configChanged = false;
        c.posedPosition = p;
        c.posedRotation = r;
        c.posedScale = sc;
    }

    /// <summary>Puts the colliders under a root (without a rigid body or controller) into the static tree and builds it.</summary>
    public void MarkStatic(GameObject root)
    {
        scratch.Clear();
        root.GetComponentsInChildren(true, scratch);
        foreach (var c in scratch)
        {
            if (c is CharacterController || c.GetComponentInParent<Rigidbody>(true) != null) continue;
            // Posing comes first: a shape made static before its final pose would be sent back to
            // the dynamic list by the next SyncOne that saw a difference. It also adds the shape
            // to the world, and the World test below skips those it could not add.
            SyncOne(c);
            var s = c.shape;
            if (s.IsStatic || s.World == null) continue;
            World.Remove(s);
            s.IsStatic = true;
            World.Add(s);
        }
        scratch.Clear();
        World.RebuildStatic();
    }

    /// <summary>
    /// Moves a block by delta together with the grounded character controllers standing on it or on
    /// any of its children. Shapes are synced at once, so queries later in the same frame see the
    /// new places.
    /// </summary>
    public void MoveCarrying(Transform block, Vector3 delta)
    {
        if (delta == Vector3.Zero) return;
        for (int i = 0; i < colliders.Count; i++)
        {
            if (colliders[i] is not CharacterController cc || cc.destroyed || !cc.isGrounded) continue;
            var ground = cc.groundCollider;
            if (ground is null || ground.destroyed || ground.owner is not { } standOn || standOn.destroyed) continue;
            var t = standOn.transformComponent;
            if (!ReferenceEquals(t, block) && !t.IsChildOf(block)) continue;
            var ct = cc.transform;
            ct.position += delta;
            SyncOne(cc);
        }
        block.position += delta;
        scratch.Clear();
        block.gameObject.GetComponentsInChildren(true, scratch);
        for (int i = 0; i < scratch.Count; i++) SyncOne(scratch[i]);
        scratch.Clear();
    }

    public void FixedStep()
    {
        // Statics are included here, so this is where a moved map shape is noticed and turned
        // dynamic.
        SyncAll(statics: true);
        float dt = Time.fixedDeltaTime;
        // Backwards for the same swap-removal reason as in SyncAll. A body registered by a
        // collision callback lands behind the index and is first stepped on the next fixed step.
        for (int i = bodies.Count - 1; i >= 0; i--)
        {
            var b = bodies[i];
            if (b.destroyed)
            {
                bodies[i] = bodies[^1];
                bodies.RemoveAt(bodies.Count - 1);
                continue;
            }
            StepBody(b, dt);
        }
        triggers.Step(World);
        var events = triggers.Events;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.First.Owner is not Collider a || e.Second.Owner is not Collider b) continue;
            // Each pair is reported twice, once from each side, so both objects hear about the
            // other.
            SendTrigger(e.Phase, a, b);
            SendTrigger(e.Phase, b, a);
        }
    }

    void StepBody(Rigidbody b, float dt)
    {
        GameObject go;
        try
        {
            go = b.gameObject;
        }
        catch (InvalidOperationException)
        {
            // A body not attached to an object is skipped but stays in the list, and is tried
            // again on the next step.
            return;
        }
        if (go.destroyed || !go.activeInHierarchyFlag) return;
        var t = go.transformComponent;
        if (b.hasMovePosition)
        {
            // The request is used up once. A non-kinematic body is placed at the target and then
            // simulated onwards from there.
            b.hasMovePosition = false;
            t.position = b.movePosition;
        }
        var m = b.motion;
        if (b.isKinematic)
        {
            // Velocity set on a kinematic body is discarded here, so it does not carry over when
            // the body is made dynamic again.
            m.Velocity = Vector3.Zero;
            SyncBodyColliders(go);
            return;
        }
        var col = go.GetComponentInChildren<Collider>();
        // The transform may have moved since SyncAll, by MovePosition or an earlier callback, and
        // the offset below needs a shape centre that matches it.
        if (col != null && col is not CharacterController) SyncOne(col);
        // The simulated sphere sits at the shape's centre, not at the transform. With the
        // transform at y = 2 and the centre at 2.5 the offset is 0.5; if the motion ends at 2.3,
        // the transform is set to 1.8.
        var offset = col != null ? col.shape.Center - t.position : Vector3.Zero;
        m.Position = t.position + offset;
        m.Radius = col == null ? 0.05f : col.shape.Kind switch
        {
            ShapeKind.Box => MathF.Min(col.shape.HalfExtents.X, MathF.Min(col.shape.HalfExtents.Y, col.shape.HalfExtents.Z)),
            _ => col.shape.Radius,
        };
        m.Self = col?.shape;
        m.Layer = go.layer;
        m.UseGravity = b.useGravity;
        m.Mass = b.mass;
        m.Drag = b.drag;
        m.Bounciness = b.bounciness;
        m.Friction = b.friction;
        m.IsKinematic = false;
        // Taken before the step because a bounce changes the velocity, and callbacks report the
        // speed of impact.
        var before = m.Velocity;
        if (b.detectCollisions && col != null && col.enabled && !col.isTrigger)
        {
            m.Step(World, dt);
        }
        else
        {
            // Nothing to collide with: plain integration.
            m.Velocity += (b.useGravity ? World.Gravity : Vector3.Zero) * dt;
            m.Position += m.Velocity * dt;
        }
        t.position = m.Position - offset;
        // Must come before the callbacks and the trigger pass, so both see the shapes where the
        // body ended up.
        SyncBodyColliders(go);
        if (col == null) return;
        var entered = m.Entered;
        for (int i = 0; i < entered.Count; i++)
        {
            var hit = entered[i];
            if (hit.Shape.Owner is not Collider other) continue;
            SendCollision(b.gameObject, new Collision(other, new ContactPoint(hit.Point, hit.Normal, col, other), before));
            var otherBody = other.attachedRigidbody;
            var otherVelocity = otherBody != null ? otherBody.velocity : Vector3.Zero;
            // The other side gets the mirrored contact: normal negated, colliders swapped,
            // velocity relative to itself. A body falling at -5 onto something still reports +5
            // here.
            SendCollision(other.gameObject, new Collision(col, new ContactPoint(hit.Point, -hit.Normal, other, col), otherVelocity - before));
            // When the collider hit sits on a child of its rigid body, the body's object is told
            // too; the test prevents a second delivery when they are the same object.
            if (otherBody != null && otherBody.gameObject != other.gameObject) SendCollision(otherBody.gameObject, new Collision(col, new ContactPoint(hit.Point, -hit.Normal, other, col), otherVelocity - before));
        }
    }

    void SyncBodyColliders(GameObject go)
    {
        scratch.Clear();
        go.GetComponentsInChildren(true, scratch);
        for (int i = 0; i < scratch.Count; i++) SyncOne(scratch[i]);
        scratch.Clear();
    }

    static void SendTrigger(ContactPhase phase, Collider self, Collider other)
    {
        var go = self.owner;
        if (go == null || go.destroyed) return;
        DeliverTrigger(go, phase, other);
        // A trigger on a child object also reaches scripts beside the rigid body above it, again
        // without telling one object twice.
        var body = self.GetComponentInParent<Rigidbody>(true);
        if (body != null && !ReferenceEquals(body.gameObject, go)) DeliverTrigger(body.gameObject, phase, other);
    }

    // Scripts get trigger callbacks whether or not they are enabled (only destroyed ones are skipped), so an
    // exit reaches a script whose object was switched off while inside.
    static void DeliverTrigger(GameObject go, ContactPhase phase, Collider other)
    {
        var list = go.components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not MonoBehaviour script || script.destroyed) continue;
            var f = script.callbacks;
            try
            {
                switch (phase)
                {
                    case ContactPhase.Enter when f.OnTriggerEnter:
                        script.OnTriggerEnter(other);
                        break;
                    case ContactPhase.Stay when f.OnTriggerStay:
                        script.OnTriggerStay(other);
                        break;
                    case ContactPhase.Exit when f.OnTriggerExit:
                        script.OnTriggerExit(other);
                        break;
                }
            }
            catch (Exception e)
            {
                // Caught per script, so one that throws does not keep the event from the scripts
                // after it or stop the fixed step.
                Debug.LogException(e, script);
            }
        }
    }

    static void SendCollision(GameObject go, Collision collision)
    {
        // Checked on each send because an earlier callback for the same contact may have destroyed
        // this object.
        if (go.destroyed) return;
        var list = go.components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not MonoBehaviour script || script.destroyed || !script.callbacks.OnCollisionEnter) continue;
            try
            {
                script.OnCollisionEnter(collision);
            }
            catch (Exception e)
            {
                Debug.LogException(e, script);
            }
        }
    }
}
