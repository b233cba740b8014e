using Kestrune.Battle;

namespace Kestrune.LocalServer.Game.Battle;

/// <summary>Reads the head of a relayed call (its name and the player it acts for) without allocating.</summary>
public static class RelayHead
{
    const int MaxNameBytes = 64;

    /// <summary>The table index of the call's name and its sender; false with a reason when the head is bad.</summary>
    public static bool TryRead(ReadOnlySpan<byte> payload, out int method, out int sender, out string? fault)
    {
        method = -1;
        sender = 0;
        var r = new RelayReader(payload);
        if (!r.TryRead7BitLength(out int n) || n > MaxNameBytes || !r.TryTake(n, out ReadOnlySpan<byte> name))
        {
            fault = "a bad call name";
            return false;
        }
        method = RelayedCalls.Find(name);
        if (method < 0)
        {
            fault = "a call name off the table";
            return false;
        }
        if (!r.TryReadInt32(out sender))
        {
            fault = "no sender";
            return false;
        }
        fault = null;
        return true;
    }
}
