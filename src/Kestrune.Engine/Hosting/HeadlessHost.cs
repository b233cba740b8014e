using Kestrune.Engine.Input;

namespace Kestrune.Engine.Hosting;

/// <summary>
/// The engine with no window and a manual clock: tests and <c>--headless</c> step frames by hand.
/// Creating one makes it the engine's current host; disposing it destroys every object it holds
/// (OnDestroy runs) and clears that.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    /// <summary>The frame delta of <see cref="RunUntil"/> unless told otherwise.</summary>
    public static readonly TimeSpan DefaultFrameDelta = TimeSpan.FromTicks(TimeSpan.TicksPerSecond / 60);

    public HeadlessHost() : this(new ManualClock()) { }

    public HeadlessHost(ManualClock clock)
    {
        Clock = clock;
        Runner = new FrameRunner(clock);
        global::Kestrune.Engine.Input.Input.device = Input;
        Runner.InputUpdate += LatchInput;
    }

    /// <summary>The input devices game code reads; tests press keys and move the mouse here before a step.</summary>
    public InputState Input { get; } = new();

    public ManualClock Clock { get; }

    public FrameRunner Runner { get; }

    public int FrameCount => Runner.FrameCount;

    void LatchInput() => Input.BeginFrame(Time.unscaledDeltaTime);

    /// <summary>Runs one frame; its delta is the time the clock moved since the last frame.</summary>
    public void Step() => Runner.RunFrame();

    /// <summary>Advances the clock by <paramref name="delta"/>, then runs one frame.</summary>
    public void Step(TimeSpan delta)
    {
        Clock.Advance(delta);
        Runner.RunFrame();
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="delta"/> each (1/60 s by default).</summary>
    public void StepFrames(int frames, TimeSpan? delta = null)
    {
        var d = delta ?? DefaultFrameDelta;
        for (int i = 0; i < frames; i++) Step(d);
    }

    /// <summary>
    /// Runs frames of <paramref name="frameDelta"/> (1/60 s by default) until <paramref name="condition"/>
    /// holds, at most <paramref name="maxFrames"/>. Returns whether it held.
    /// </summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 600, TimeSpan? frameDelta = null)
    {
        ArgumentNullException.ThrowIfNull(condition);
        var delta = frameDelta ?? DefaultFrameDelta;
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step(delta);
        }
        return condition();
    }

    public void Dispose() => Runner.Dispose();
}
