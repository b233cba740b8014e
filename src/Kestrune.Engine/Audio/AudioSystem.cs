using Kestrune.Engine.Core;
using Kestrune.Engine.Hosting;

namespace Kestrune.Engine.Audio;

/// <summary>
/// Steps every sounding source once per frame, after LateUpdate (so positions are final): starts delayed
/// voices, ends finished ones and pushes each voice's mix to its backend. Added to the host on the first play.
/// </summary>
internal sealed class AudioSystem : IFrameSystem
{
    static int lastVoice;

    // PERF: only sources with a voice are here; walked backwards so a source may leave during its step.
    readonly List<AudioSource> sounding = new();

    /// <summary>The enabled listeners of this host, in the order they were enabled.</summary>
    public readonly List<AudioListener> Listeners = new();

    public static AudioSystem Current => EngineRuntime.RequireSystem<AudioSystem>();

    public static int NextVoice()
    {
        int id = Interlocked.Increment(ref lastVoice);
        return id == 0 ? Interlocked.Increment(ref lastVoice) : id;
    }

    /// <summary>Unscaled seconds since the host started: sound runs on, whatever the time scale.</summary>
    public static double Now => TimeState.TicksToSecondsDouble(EngineRuntime.Require().Time.UnscaledTicks);

    public void Add(AudioSource source)
    {
        if (!source.listed)
        {
            source.listed = true;
            sounding.Add(source);
        }
    }

    public void AfterLateUpdate()
    {
        if (sounding.Count == 0) return;
        double now = Now;
        var listener = AudioListener.current;
        for (int i = sounding.Count - 1; i >= 0; i--)
        {
            var source = sounding[i];
            if (source.Step(now, listener)) continue;
            source.listed = false;
            sounding.RemoveAt(i);
        }
    }
}
