/*
 * Checks how a Highlighter fades its constant highlight in and out, and which renderers it covers.
 * Each fade test creates the component in a headless host, steps once, switches the highlight and
 * then steps the host by a set time before reading transitionValue. The value moves between 0 and
 * 1 at 4 per second in either direction.
 */
using Kestrune.Engine.Hosting;
using Kestrune.Engine.Rendering;

namespace Kestrune.Engine.Tests.Rendering;

public sealed class HighlighterTests : IDisposable
{
    readonly HeadlessHost host = new();

    public void Dispose()
    {
        // The time scale is static and one test lowers it, so it is put back for the tests that
        // follow.
        Time.timeScale = 1f;
        host.Dispose();
    }

    void Wait(double seconds) => host.Step(TimeSpan.FromSeconds(seconds));

    //  on at 0 ─ 0.125 s: half ─ 0.25 s: full; off at 0.25 s (or at 0.1 s, from 0.4, back down in 0.1 s)
    [Theory]
    [InlineData(0.0, 0.0)]
    [InlineData(0.125, 0.5)]
    [InlineData(0.25, 1.0)]
    [InlineData(1.0, 1.0)]
    public void On_fades_in_over_a_quarter_second(double after, float shown)
    {
        var highlighter = new GameObject("Enemy").AddComponent<Highlighter>();
        host.Step();

        highlighter.ConstantOn(Color.red);
        // The zero case reads the value straight after ConstantOn, with no frame in between.
        if (after > 0) Wait(after);

        Assert.Equal(shown, highlighter.transitionValue, 3);
        Assert.Equal(Color.red, highlighter.constantColor);
    }

    [Fact]
    public void Off_fades_out_from_where_the_fade_in_had_reached()
    {
        var highlighter = new GameObject("Enemy").AddComponent<Highlighter>();
        host.Step();
        highlighter.ConstantOn();
        Wait(0.1);

        // After 0.1 s the fade stands at 0.1 / 0.25 = 0.4. Switching off must not jump, so the way
        // down takes 0.1 s and not the full quarter second.
        highlighter.ConstantOff();
        Assert.Equal(0.4f, highlighter.transitionValue, 3);
        Wait(0.05);
        Assert.Equal(0.2f, highlighter.transitionValue, 3);
        Wait(0.05);
        Assert.Equal(0f, highlighter.transitionValue, 3);
        Assert.Equal(0f, highlighter.transitionTarget);
    }

    [Fact]
    public void The_fade_keeps_real_time_when_game_time_is_slowed()
    {
        var highlighter = new GameObject("Enemy").AddComponent<Highlighter>();
        host.Step();
        Time.timeScale = 0.1f;

        highlighter.ConstantOn();
        // In game time only 0.025 s pass, which would bring the fade to just 0.1.
        Wait(0.25);

        Assert.Equal(1f, highlighter.transitionValue, 3);
    }

    [Fact]
    public void It_covers_the_mesh_renderers_below_it_found_again_on_reinit()
    {
        var body = new GameObject("Body");
        var highlighter = body.AddComponent<Highlighter>();
        var arm = Primitive.Create(PrimitiveType.Cube, "Arm");
        arm.transform.SetParent(body.transform, false);
        Assert.Equal(1, highlighter.Renderers.Length);

        var leg = Primitive.Create(PrimitiveType.Cube, "Leg");
        leg.transform.SetParent(body.transform, false);
        leg.SetActive(false);
        // The list was filled by the earlier read and is kept, so the new leg is missing until
        // ReinitMaterials. The leg is then counted although it is inactive.
        Assert.Equal(1, highlighter.Renderers.Length);
        highlighter.ReinitMaterials();
        Assert.Equal(2, highlighter.Renderers.Length);
    }
}
