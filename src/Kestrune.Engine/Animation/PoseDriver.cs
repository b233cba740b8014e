using System.Numerics;
using Kestrune.Engine.Core;

namespace Kestrune.Engine.Animation;

/// <summary>
/// Turns the named limbs of a procedural body from the animator on the same object, once a frame right after
/// that animator has advanced (so it sees the state entered this frame). Limbs are found by name under the
/// object on first use; every turn and shift is relative to the limb's local pose at that moment. Subclasses
/// write a whole pose each <see cref="Pose"/>; a limb left unchanged since the last frame is not touched again.
/// </summary>
public abstract class PoseDriver : Behaviour
{
    /// <summary>The limbs, by object name; a name with no object under this one is skipped.</summary>
    public string[] limbNames = [];

    [NonSerialized] Transform?[] limbs = [];
    [NonSerialized] Quaternion[] restRotations = [];
    [NonSerialized] Vector3[] restPositions = [];
    [NonSerialized] Quaternion[] shownRotations = [];
    [NonSerialized] Vector3[] shownOffsets = [];
    [NonSerialized] Animator? animator;
    [NonSerialized] bool bound;

    protected PoseDriver() => AnimatorSystem.Current?.Register(this);

    /// <summary>The limb of <see cref="limbNames"/>[<paramref name="index"/>], or null when the body has none.</summary>
    protected Transform? Limb(int index)
    {
        Bind();
        return (uint)index < (uint)limbs.Length ? limbs[index] : null;
    }

    /// <summary>Sets a limb's local rotation to its rest rotation turned by <paramref name="turn"/>.</summary>
    protected void Turn(int index, Quaternion turn)
    {
        if ((uint)index >= (uint)limbs.Length || limbs[index] is not { } limb) return;
        // PERF: a body standing still sets nothing, so its subtree's world poses stay cached.
        if (shownRotations[index] == turn) return;
        shownRotations[index] = turn;
        limb.localRotation = restRotations[index] * turn;
    }

    /// <summary>Sets a limb's local position to its rest position plus <paramref name="offset"/> (parent space).</summary>
    protected void Shift(int index, Vector3 offset)
    {
        if ((uint)index >= (uint)limbs.Length || limbs[index] is not { } limb) return;
        if (shownOffsets[index] == offset) return;
        shownOffsets[index] = offset;
        limb.localPosition = restPositions[index] + offset;
    }

    /// <summary>Writes the pose of this frame from the animator's states and parameters; game seconds.</summary>
    protected abstract void Pose(Animator animator, float deltaTime);

    /// <summary>Poses now from the animator as it stands (the engine calls this after the animator's step).</summary>
    public void Apply(float deltaTime)
    {
        Bind();
        if (animator is { } a && !a.destroyed && a.runtimeAnimatorController != null) Pose(a, deltaTime);
    }

    void Bind()
    {
        if (bound) return;
        bound = true;
        animator = GetComponent<Animator>();
        int n = limbNames.Length;
        limbs = new Transform?[n];
        restRotations = new Quaternion[n];
        restPositions = new Vector3[n];
        shownRotations = new Quaternion[n];
        shownOffsets = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            var t = FindUnder(transform, limbNames[i]);
            limbs[i] = t;
            shownRotations[i] = Quaternion.Identity;
            if (t is null) continue;
            restRotations[i] = t.localRotation;
            restPositions[i] = t.localPosition;
        }
    }

    static Transform? FindUnder(Transform parent, string name)
    {
        for (int i = 0; i < parent.childCount; i++)
        {
            var c = parent.GetChild(i);
            if (c.name == name) return c;
            if (FindUnder(c, name) is { } deeper) return deeper;
        }
        return null;
    }
}
