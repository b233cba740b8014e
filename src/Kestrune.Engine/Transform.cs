using System.Numerics;
using Kestrune.Engine.Core;

namespace Kestrune.Engine;

/// <summary>
/// Position, rotation and scale of a game object in its parent's space, with ordered children.
/// World values are cached and invalidated down the tree when anything above changes.
/// Matrices follow System.Numerics (row vectors: use <c>Vector3.Transform(p, m)</c>).
/// </summary>
public sealed class Transform : Component
{
    internal Transform? parentTransform;
    internal readonly List<Transform> children = new(0);

    Vector3 localPositionValue;
    Quaternion localRotationValue = Quaternion.Identity;
    Vector3 localScaleValue = Vector3.One;

    bool worldDirty = true;
    bool inverseDirty = true;
    Matrix4x4 world;
    Matrix4x4 worldInverse;
    Quaternion worldRotation;
    Vector3 worldScale;

    public Transform? parent
    {
        get => parentTransform;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t.parentTransform is not null) t = t.parentTransform;
            return t;
        }
    }

    public int childCount => children.Count;

    public Transform GetChild(int index) => children[index];

    public Vector3 localPosition
    {
        get => localPositionValue;
        set { localPositionValue = value; Invalidate(); }
    }

    public Quaternion localRotation
    {
        get => localRotationValue;
        set { localRotationValue = Quaternion.Normalize(value); Invalidate(); }
    }

    public Vector3 localScale
    {
        get => localScaleValue;
        set { localScaleValue = value; Invalidate(); }
    }

    /// <summary>Local rotation as Euler angles in degrees (Z, then X, then Y), each in [0, 360).</summary>
    public Vector3 localEulerAngles
    {
        get => Quat.ToEulerAngles(localRotationValue);
        set => localRotation = Quat.Euler(value);
    }

    public Vector3 position
    {
        get { EnsureWorld(); return world.Translation; }
        set => localPosition = parentTransform is null ? value : parentTransform.InverseTransformPoint(value);
    }

    public Quaternion rotation
    {
        get { EnsureWorld(); return worldRotation; }
        set => localRotation = parentTransform is null ? value : Quaternion.Inverse(parentTransform.rotation) * value;
    }

    /// <summary>World rotation as Euler angles in degrees, each in [0, 360).</summary>
    public Vector3 eulerAngles
    {
        get => Quat.ToEulerAngles(rotation);
        set => rotation = Quat.Euler(value);
    }

    /// <summary>The world scale, as the product of local scales up the tree (exact without skew).</summary>
    public Vector3 lossyScale
    {
        get { EnsureWorld(); return worldScale; }
    }

    /// <summary>The blue axis (+Z) in world space.</summary>
    public Vector3 forward
    {
        get => Vector3.Transform(Vector3.UnitZ, rotation);
        set => rotation = Quat.LookRotation(value);
    }

    /// <summary>The red axis (+X) in world space.</summary>
    public Vector3 right
    {
        get => Vector3.Transform(Vector3.UnitX, rotation);
        set => rotation = Quat.FromToRotation(Vector3.UnitX, value);
    }

    /// <summary>The green axis (+Y) in world space.</summary>
    public Vector3 up
    {
        get => Vector3.Transform(Vector3.UnitY, rotation);
        set => rotation = Quat.FromToRotation(Vector3.UnitY, value);
    }

    /// <summary>Local to world, for row vectors: <c>Vector3.Transform(local, localToWorldMatrix)</c>.</summary>
    public Matrix4x4 localToWorldMatrix
    {
        get { EnsureWorld(); return world; }
    }

    public Matrix4x4 worldToLocalMatrix
    {
        get { EnsureInverse(); return worldInverse; }
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        this.rotation = rotation;
        this.position = position;
    }

    public Vector3 TransformPoint(Vector3 point) => Vector3.Transform(point, localToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 point) => Vector3.Transform(point, worldToLocalMatrix);

    /// <summary>Rotates a direction into world space (scale is ignored).</summary>
    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, rotation);

    public Vector3 InverseTransformDirection(Vector3 direction) => Vector3.Transform(direction, Quaternion.Inverse(rotation));

    /// <summary>Rotates and scales a vector into world space (no translation).</summary>
    public Vector3 TransformVector(Vector3 vector) => Vector3.TransformNormal(vector, localToWorldMatrix);

    public Vector3 InverseTransformVector(Vector3 vector) => Vector3.TransformNormal(vector, worldToLocalMatrix);

    /// <summary>Moves by <paramref name="translation"/> along the local axes (Self) or the world axes.</summary>
    public void Translate(Vector3 translation, Space relativeTo = Space.Self) =>
        position += relativeTo == Space.World ? translation : TransformDirection(translation);

    public void Translate(float x, float y, float z, Space relativeTo = Space.Self) => Translate(new Vector3(x, y, z), relativeTo);

    public void Translate(Vector3 translation, Transform? relativeTo) =>
        position += relativeTo is null ? translation : relativeTo.TransformDirection(translation);

    /// <summary>Rotates by Euler angles in degrees, about the local axes (Self) or the world axes.</summary>
    public void Rotate(Vector3 eulers, Space relativeTo = Space.Self)
    {
        var turn = Quat.Euler(eulers);
        if (relativeTo == Space.Self) localRotation = localRotationValue * turn;
        else rotation = turn * rotation;
    }

    public void Rotate(float xAngle, float yAngle, float zAngle, Space relativeTo = Space.Self) =>
        Rotate(new Vector3(xAngle, yAngle, zAngle), relativeTo);

    /// <summary>Rotates by <paramref name="angle"/> degrees about an axis in local (Self) or world space.</summary>
    public void Rotate(Vector3 axis, float angle, Space relativeTo = Space.Self)
    {
        var turn = Quat.AngleAxis(angle, axis);
        if (relativeTo == Space.Self) localRotation = localRotationValue * turn;
        else rotation = turn * rotation;
    }

    /// <summary>Turns so that forward points at the target and up leans toward <paramref name="worldUp"/>.</summary>
    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        var direction = worldPosition - position;
        if (direction.LengthSquared() < 1e-12f) return;
        rotation = Quat.LookRotation(direction, worldUp);
    }

    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.UnitY);

    public void LookAt(Transform target) => LookAt(target.position, Vector3.UnitY);

    public void LookAt(Transform target, Vector3 worldUp) => LookAt(target.position, worldUp);

    /// <summary>
    /// Moves under a new parent (null for the scene root). With <paramref name="worldPositionStays"/> the
    /// world placement is kept; otherwise the local values are kept.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (destroyed) return;
        if (newParent is not null)
        {
            if (newParent.destroyed) throw new InvalidOperationException("Cannot parent to a destroyed transform.");
            for (var t = newParent; t is not null; t = t.parentTransform)
                if (ReferenceEquals(t, this))
                {
                    Debug.LogError("Cannot make " + name + " a child of itself or of its own child.", this);
                    return;
                }
        }
        if (ReferenceEquals(newParent, parentTransform)) return;

        Vector3 keepPosition = default, keepScale = default;
        Quaternion keepRotation = default;
        if (worldPositionStays)
        {
            keepPosition = position;
            keepRotation = rotation;
            keepScale = lossyScale;
        }

        var go = gameObject;
        if (parentTransform is not null) parentTransform.children.Remove(this);
        else go.sceneData.roots.Remove(go);

        parentTransform = newParent;
        var scene = newParent is not null ? newParent.gameObject.sceneData : go.sceneData;
        if (newParent is not null) newParent.children.Add(this);
        else scene.roots.Add(go);
        if (!ReferenceEquals(scene, go.sceneData)) Hierarchy.SetScene(go, scene);

        Invalidate();
        if (worldPositionStays)
        {
            rotation = keepRotation;
            position = keepPosition;
            var parentScale = newParent?.lossyScale ?? Vector3.One;
            localScale = new Vector3(SafeDivide(keepScale.X, parentScale.X), SafeDivide(keepScale.Y, parentScale.Y),
                SafeDivide(keepScale.Z, parentScale.Z));
        }

        EngineRuntime.Require().Life.RefreshActive(go);
    }

    static float SafeDivide(float a, float b) => b == 0f ? a : a / b;

    /// <summary>Finds a descendant by a path of child names ("a/b/c"), inactive children included.</summary>
    public Transform? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var current = this;
        var rest = path.AsSpan();
        while (rest.Length > 0)
        {
            int slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            rest = slash < 0 ? ReadOnlySpan<char>.Empty : rest[(slash + 1)..];
            if (part.Length == 0) continue;
            Transform? next = null;
            var list = current.children;
            for (int i = 0; i < list.Count; i++)
                if (part.SequenceEqual(list[i].gameObject.name)) { next = list[i]; break; }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>True when this is <paramref name="ancestor"/> or below it.</summary>
    public bool IsChildOf(Transform ancestor)
    {
        for (var t = this; t is not null; t = t.parentTransform)
            if (ReferenceEquals(t, ancestor)) return true;
        return false;
    }

    public int GetSiblingIndex() =>
        parentTransform is not null ? parentTransform.children.IndexOf(this) : gameObject.sceneData.roots.IndexOf(gameObject);

    public void SetSiblingIndex(int index)
    {
        if (parentTransform is not null)
        {
            var list = parentTransform.children;
            list.Remove(this);
            list.Insert(Math.Clamp(index, 0, list.Count), this);
        }
        else
        {
            var go = gameObject;
            var roots = go.sceneData.roots;
            roots.Remove(go);
            roots.Insert(Math.Clamp(index, 0, roots.Count), go);
        }
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    internal void Invalidate()
    {
        if (worldDirty) return;  // PERF: a dirty node has only dirty descendants, so the walk stops here
        worldDirty = true;
        inverseDirty = true;
        var list = children;
        for (int i = 0; i < list.Count; i++) list[i].Invalidate();
    }

    void EnsureWorld()
    {
        if (!worldDirty) return;
        var local = Matrix4x4.CreateScale(localScaleValue) * Matrix4x4.CreateFromQuaternion(localRotationValue);
        local.Translation = localPositionValue;
        if (parentTransform is null)
        {
            world = local;
            worldRotation = localRotationValue;
            worldScale = localScaleValue;
        }
        else
        {
            parentTransform.EnsureWorld();
            world = local * parentTransform.world;
            worldRotation = Quaternion.Normalize(parentTransform.worldRotation * localRotationValue);
            worldScale = parentTransform.worldScale * localScaleValue;
        }
        worldDirty = false;
        inverseDirty = true;
    }

    void EnsureInverse()
    {
        EnsureWorld();
        if (!inverseDirty) return;
        if (!Matrix4x4.Invert(world, out worldInverse))
        {
            // A zero scale has no inverse; undo the rotation and translation and leave the flat axis alone.
            var undo = Matrix4x4.CreateTranslation(-world.Translation) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(worldRotation));
            worldInverse = undo * Matrix4x4.CreateScale(SafeDivide(1f, worldScale.X), SafeDivide(1f, worldScale.Y), SafeDivide(1f, worldScale.Z));
        }
        inverseDirty = false;
    }
}
