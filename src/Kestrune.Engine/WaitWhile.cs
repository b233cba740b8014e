namespace Kestrune.Engine;

/// <summary>Waits while the condition is true (checked once per frame, after Update).</summary>
public sealed class WaitWhile(Func<bool> predicate) : CustomYieldInstruction
{
    readonly Func<bool> predicate = predicate ?? throw new ArgumentNullException(nameof(predicate));

    public override bool keepWaiting => predicate();
}
