/*
 * Drives the particle systems, which add themselves to the shared list when constructed. After
 * LateUpdate it removes destroyed ones and passes the frame's delta to those attached to an active
 * object; the others keep their state until active again.
 */
using Kestrune.Engine.Core;
using Kestrune.Engine.Hosting;

namespace Kestrune.Engine.Particles;

/// <summary>Steps every particle system on an active object after LateUpdate, on scaled game time.</summary>
internal sealed class ParticleSimulation : IFrameSystem
{
    public readonly List<ParticleSystem> Systems = new(64);

    public static ParticleSimulation? Current => EngineRuntime.CurrentSystem<ParticleSimulation>();

    public void AfterLateUpdate()
    {
        float dt = Time.deltaTime;
        var systems = Systems;
        for (int i = systems.Count - 1; i >= 0; i--)
        {
            var s = systems[i];
            if (s.destroyed)
            {
                // Order does not matter here, so the last entry fills the gap without shifting the
                // rest.
                systems[i] = systems[^1];
                systems.RemoveAt(systems.Count - 1);
                continue;
            }
            if (s.isAttached && s.gameObject.activeInHierarchy) s.Step(dt);
        }
    }
}
