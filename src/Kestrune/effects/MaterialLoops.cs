using System.Numerics;
using Kestrune.Engine;
using Kestrune.Engine.Animation;
using Kestrune.Engine.Rendering;

namespace Kestrune.Effects;

/// <summary>What the looping material components share.</summary>
static class MaterialLoops
{
    /// <summary>The own material copy of every enabled renderer on an active object under <paramref name="owner"/>.</summary>
    public static void Collect(Component owner, List<Material> into)
    {
        into.Clear();
        foreach (var r in owner.GetComponentsInChildren<Renderer>())
            if (r.enabled && r.material is { } m) into.Add(m);
    }

    /// <summary>The next cycle share: a step that reaches or passes 1 restarts at 0.</summary>
    public static float Advance(float elapsed, float speed, float time, float dt)
    {
        float next = elapsed + speed * (dt / time);
        return next >= 1f || !float.IsFinite(next) ? 0f : next;
    }
}
