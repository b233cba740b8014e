using System.Numerics;
using Kestrune.Characters;
using Kestrune.Engine;
using Kestrune.Hud;
using Kestrune.Tests.Framework;
using Object = Kestrune.Engine.Object;

namespace Kestrune.Tests.Characters;

/// <summary>The development scenes' sample controllers: the pad's aim pitch, the preset steps, the stick's move.</summary>
public sealed class SampleControllerTests : IDisposable
{
    readonly FrameworkHost fx = new();

    public void Dispose()
    {
        if (TbVirtualInputModule.ExistInstance()) Object.DestroyImmediate(TbVirtualInputModule.I.gameObject);
        fx.Dispose();
    }

    [Theory]
    [InlineData(5f, 10f, 10f)]
    [InlineData(5f, -20f, 0f)]     // never below level
    [InlineData(30f, 40f, 35f)]    // never above max + |min|
    public void The_pad_raises_the_aim_pitch_by_half_its_move_within_its_range(float pitch, float padX, float expected) =>
        Assert.Equal(expected, SampleControls.Pitch(pitch, padX, -5f, 30f));

    [Theory]
    [InlineData(0, -1, 8)]
    [InlineData(8, 1, 0)]
    [InlineData(3, 1, 4)]
    public void The_presets_wrap_at_both_ends(int index, int delta, int expected) =>
        Assert.Equal(expected, SampleControls.Cycle(index, delta, SampleControls.PresetCount));

    [Fact]
    public void The_camera_sample_walks_by_the_stick_at_its_speed()
    {
        var hub = new GameObject("hub").AddComponent<TbVirtualInputModule>();
        // The stick's axis as a stick control registers it: its y forward in the world.
        hub.NewAxis(SampleControls.Stick, Kestrune.Engine.Quat.Euler(90f, 0f, 0f));
        var body = new GameObject("sample").AddComponent<SamplePlayerControllerForCamera>();
        fx.Step();
        for (int i = 0; i < 60; i++)
        {
            hub.SetAxis(SampleControls.Stick, new Vector2(0f, 1f));
            fx.Step();
        }
        var moved = body.transform.position;
        Assert.True(moved.Length() > 2f, $"moved {moved}");
        Assert.InRange(moved.Length(), 2f, body.moveSpeed * 1.2f);
    }
}
