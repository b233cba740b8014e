/*
 * Clones a configured object to x = 10 and casts one ray through both, which shows that the copy
 * has its own collider and that its animator parameters do not write back to the template. Each
 * test gets a fresh host and disposes it.
 */
using System.Numerics;
using Kestrune.Engine.Animation;
using Kestrune.Engine.Hosting;
using Kestrune.Engine.Physics;

namespace Kestrune.Engine.Tests.Physics;

using Physics = Kestrune.Engine.Physics.Physics;

public sealed class InstantiateTests : IDisposable
{
    readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void A_clone_gets_its_own_shape_and_animator_playback_with_the_settings_copied()
    {
        var template = new GameObject("dummy");
        var box = template.AddComponent<BoxCollider>();
        box.size = new Vector3(1, 2, 1);
        box.isTrigger = true;
        var controller = new AnimatorController("c");
        controller.AddParameter("isDead", AnimatorControllerParameterType.Bool);
        controller.AddLayer("Base").AddState("Idle", 1f, loop: true);
        template.AddComponent<Animator>().runtimeAnimatorController = controller;

        var copy = Object.Instantiate(template, new Vector3(10, 0, 0), Quaternion.Identity);
        copy.GetComponent<Animator>()!.SetBool("isDead", true);

        var hits = new RaycastHit[4];
        // Both boxes are triggers, so Collide must be passed to meet them; the template at x = 0
        // comes before the copy at x = 10.
        int n = Physics.RaycastNonAlloc(new Vector3(-5, 0.5f, 0), Vector3.UnitX, hits, 30f, Physics.AllLayers, QueryTriggerInteraction.Collide);
        Assert.Equal(2, n);
        Assert.Same(box, hits[0].collider);
        Assert.Same(copy.GetComponent<BoxCollider>(), hits[1].collider);
        Assert.True(hits[1].collider.isTrigger);
        // The copied height of 2 gives a half height of 1.
        Assert.Equal(1f, hits[1].collider.bounds.size.Y * 0.5f, 1e-4f);
        // Only the copy's flag was set above; shared playback would show it here too.
        Assert.False(template.GetComponent<Animator>()!.GetBool("isDead"));
    }
}
