namespace Kestrune.Battle;

/// <summary>
/// One received relayed call after its checks: its table entry, the player id it claims to act for and
/// its values. <see cref="Values"/> is none for a call sent without values (a count of 0) and empty for
/// a count below 0.
/// </summary>
public readonly record struct RelayedCall(int Method, int Sender, object?[]? Values)
{
    public RelayedCalls.Entry Entry => RelayedCalls.Get(Method);
}
