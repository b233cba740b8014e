using Kestrune.Engine.Core;
using Kestrune.Engine.Hosting;

namespace Kestrune.Engine.Rendering;

/// <summary>
/// The renderers, cameras, lights and highlighters of one running engine, for the backend to walk each frame.
/// Components join when created; destroyed ones are dropped on the next walk, so no callback is
/// needed and the walk allocates nothing.
/// </summary>
internal sealed class RenderRegistry : IFrameSystem
{
    public readonly List<Renderer> Renderers = new(256);
    public readonly List<Camera> Cameras = new(4);
    public readonly List<Light> Lights = new(4);
    public readonly List<Highlighter> Highlighters = new(8);
    public readonly ScreenDrawList Overlay = new();

    /// <summary>The registry of the running engine, or null when no host runs.</summary>
    public static RenderRegistry? Current => EngineRuntime.CurrentSystem<RenderRegistry>();

    /// <summary>Drops destroyed entries (swap with the last: order is not kept).</summary>
    public static void Prune<T>(List<T> list) where T : Component
    {
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (!list[i].destroyed) continue;
            list[i] = list[^1];
            list.RemoveAt(list.Count - 1);
        }
    }

    /// <summary>Enabled, attached to an object active in the hierarchy, and alive.</summary>
    public static bool IsLive(Component c, bool enabled) => enabled && !c.destroyed && c.isAttached && c.gameObject.activeInHierarchy;
}
