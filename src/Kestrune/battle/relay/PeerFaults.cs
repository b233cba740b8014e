namespace Kestrune.Battle;

/// <summary>
/// Who has sent what this client cannot use. A bad relayed call is that peer's fault, not this
/// client's: it is a warning, and only the first of each kind from each sender is written, so a peer
/// that keeps sending bad calls cannot fill every receiver's log. The record starts again with each
/// battle room. Main thread only.
/// </summary>
public static class PeerFaults
{
    // Bounds the record against a flood of made-up senders; past it nothing more is written this round.
    const int MaxRecorded = 256;

    static readonly HashSet<(int Sender, string Kind)> said = [];

    /// <summary>True the first time a call of <paramref name="kind"/> from <paramref name="sender"/> is refused this round: the caller writes its warning then.</summary>
    public static bool FirstOf(int sender, string kind) => said.Count < MaxRecorded && said.Add((sender, kind));

    /// <summary>Forgets who has been warned about: a new round starts.</summary>
    public static void Forget() => said.Clear();
}
