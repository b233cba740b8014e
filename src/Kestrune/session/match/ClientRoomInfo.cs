using Kestrune.Protocol.Game;

namespace Kestrune.Session;

/// <summary>The record the wait room hands to the battle.</summary>
public sealed class ClientRoomInfo
{
    /// <summary>The local player's id in the room (the entry reply's player id).</summary>
    public int localPlayerID;
    public bool isObserver;

    /// <summary>The game token for matched rooms, the room number in decimal for custom rooms.</summary>
    public string roomGUID = string.Empty;
    public TGameWillBeStartSoonInfo? initData;
    public bool useRecoding;
}
