/*
 * Drives a CharacterWorld through its EffectManager, a character and the frame loop to check the
 * camera that draws screen effects. The first test reads the camera's set-up and then destroys the
 * manager, expecting the camera to go too. The second puts the local user's character into the
 * world, finds its sprint lines in the effect pool and follows them through sprinting, standing
 * and the character's destruction. Frames must run between a change and its check, because state
 * and particles advance only then.
 */
using System.Numerics;
using Kestrune.Characters;
using Kestrune.Effects;
using Kestrune.Engine;
using Kestrune.Engine.Particles;
using Kestrune.Engine.Rendering;
using Object = Kestrune.Engine.Object;
using Kestrune.Tests.Characters;

namespace Kestrune.Tests.Effects;

/// <summary>
/// The registry's own UI-effect camera, as the map scene's registry makes it, and the own character's
/// sprint lines under it: drawn by it alone, over the world, running while the character sprints.
/// </summary>
public sealed class UiEffectCameraTests : IDisposable
{
    readonly CharacterWorld w = new();

    public void Dispose() => w.Dispose();

    [Fact]
    public void The_registry_makes_a_camera_that_draws_the_ui_effect_layer_alone_after_the_world_out_of_its_reach()
    {
        var ui = w.Effects.uiEffectCamera;
        Assert.NotNull(ui);
        Assert.Null(ui!.transform.parent);
        Assert.Equal(1 << EffectManager.UiEffectLayer, ui.cullingMask);
        Assert.Equal(CameraClearFlags.Depth, ui.clearFlags);
        var main = Camera.main!;
        Assert.NotSame(main, ui);
        Assert.True(ui.depth > main.depth);
        // Beyond the two far planes added together, so moving the effects' layer alone is not what
        // keeps the two views apart.
        Assert.True(Vector3.Distance(main.transform.position, ui.transform.position) > main.farClipPlane + ui.farClipPlane,
            "no world camera reaches what the UI-effect camera draws");

        // The camera is a root object, so no parent takes it along; it has to disappear because
        // its manager does.
        Object.DestroyImmediate(w.Effects.gameObject);
        w.Frame();
        Assert.False(ui.Exists());
    }

    [Fact]
    public void The_own_character_s_sprint_lines_sit_under_the_ui_effect_camera_and_run_while_it_sprints()
    {
        var p = w.Character(CharacterWorld.User(CharacterWorld.LocalId), Vector3.Zero);
        w.Frame();
        var camera = w.Effects.uiEffectCamera!;
        // The pool may also hold switched-off entries, so only active ones count, and there must
        // be exactly one.
        var lines = Assert.Single(w.Effects.GetPool(EffectTemplates.SprintLines)!.Where(e => e.gameObject.activeSelf).Cast<PlayerStateEffect>());
        Assert.Same(camera.transform, lines.transform.parent);
        Assert.Equal(Vector3.Zero, lines.transform.localPosition);
        Assert.Equal(Quaternion.Identity, lines.transform.localRotation);
        Assert.All(lines.GetComponentsInChildren<Renderer>(true), r => Assert.Equal(EffectManager.UiEffectLayer, r.gameObject.layer));
        Assert.False(lines.IsShowing);

        p.stemina = p.staminaMax;
        p.State = PlayerState.Sprint;
        w.Run(0.3);
        Assert.True(lines.IsShowing);
        Assert.True(lines.GetComponentsInChildren<ParticleSystem>(true).Sum(s => s.particleCount) > 3, "the lines stream out");
        // In front of the camera that draws them.
        var ps = lines.GetComponentsInChildren<ParticleSystem>(true)[0];
        Assert.All(ps.particles.ToArray(), q => Assert.True(camera.WorldToViewportPoint(q.position).Z > 0f));

        p.State = PlayerState.Stand;
        w.Run(1.5);
        Assert.False(lines.IsShowing);

        // The lines outlive their character: the effect object is still readable afterwards and
        // merely switched off.
        Object.DestroyImmediate(p.gameObject);
        Assert.False(lines.gameObject.activeSelf);
    }
}
