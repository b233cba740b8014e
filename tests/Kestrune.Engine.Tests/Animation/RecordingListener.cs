/*
 * Turns animator callbacks into short text entries in the order they arrive, so a test can compare
 * a whole run with one string. The hooks share one list; Take joins it with spaces and empties it,
 * so each call returns just what was logged since the one before.
 */
using System.Globalization;
using Kestrune.Engine.Animation;

namespace Kestrune.Engine.Tests.Animation;

/// <summary>Writes hooks as "Enter:Idle@0.00" and events as "Event:Step@1.30" (times rounded to hundredths).</summary>
internal sealed class RecordingListener : IAnimatorListener
{
    public List<string> Log { get; } = [];

    public bool Updates { get; set; }

    static string At(in AnimatorStateInfo s) => s.normalizedTime.ToString("0.00", CultureInfo.InvariantCulture);

    public void OnStateEnter(in AnimatorStateInfo state, int layerIndex) => Log.Add($"Enter:{state.State!.name}@{At(state)}");

    /// <summary>
    /// Silent until a test sets Updates, so logs about transitions are not filled with per-frame
    /// entries.
    /// </summary>
    public void OnStateUpdate(in AnimatorStateInfo state, int layerIndex)
    {
        if (Updates) Log.Add($"Update:{state.State!.name}@{At(state)}");
    }

    public void OnStateExit(in AnimatorStateInfo state, int layerIndex) => Log.Add($"Exit:{state.State!.name}@{At(state)}");

    public void OnEvent(AnimationEvent animationEvent, in AnimatorStateInfo state, int layerIndex) =>
        Log.Add($"Event:{animationEvent.functionName}@{At(state)}");

    public string Take()
    {
        var s = string.Join(" ", Log);
        Log.Clear();
        return s;
    }
}
