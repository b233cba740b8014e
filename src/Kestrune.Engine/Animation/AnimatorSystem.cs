/*
 * Keeps the registered animators and pose drivers and steps them once per frame with the same
 * delta time. All animators advance before the first driver runs, so poses read this frame's
 * states. Destroyed entries are dropped during the pass, as there is no unregister call.
 */
using Kestrune.Engine.Core;
using Kestrune.Engine.Hosting;

namespace Kestrune.Engine.Animation;

/// <summary>
/// Advances every active animator after Update (before LateUpdate), on scaled game time; then the pose drivers
/// turn their bodies' limbs from what the animators show now.
/// </summary>
internal sealed class AnimatorSystem : IFrameSystem
{
    readonly List<Animator> animators = new(32);
    readonly List<PoseDriver> drivers = new(32);

    public static AnimatorSystem? Current => EngineRuntime.CurrentSystem<AnimatorSystem>();

    public void Register(Animator animator) => animators.Add(animator);

    public void Register(PoseDriver driver) => drivers.Add(driver);

    public void AfterUpdate()
    {
        float dt = Time.deltaTime;
        // Runs backwards so the last entry can fill a removed slot: with five entries and index 2
        // destroyed, entry 4 moves there, already visited.
        for (int i = animators.Count - 1; i >= 0; i--)
        {
            var a = animators[i];
            if (a.destroyed)
            {
                animators[i] = animators[^1];
                animators.RemoveAt(animators.Count - 1);
                continue;
            }
            if (a.isActiveAndEnabled && a.runtimeAnimatorController != null) a.Update(dt);
        }
        for (int i = drivers.Count - 1; i >= 0; i--)
        {
            var d = drivers[i];
            if (d.destroyed)
            {
                drivers[i] = drivers[^1];
                drivers.RemoveAt(drivers.Count - 1);
                continue;
            }
            if (!d.isActiveAndEnabled) continue;
            // An exception is logged per driver, so the remaining ones still pose.
            try { d.Apply(dt); }
            catch (Exception e) { Debug.LogException(e, d); }
        }
    }
}
