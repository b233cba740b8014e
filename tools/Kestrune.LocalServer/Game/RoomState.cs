namespace Kestrune.LocalServer.Game;

public enum RoomState
{
    /// <summary>Open to matched players; bots have not filled it yet.</summary>
    Waiting,

    /// <summary>Full; the start countdown runs.</summary>
    Counting,

    /// <summary>The start record went out.</summary>
    Started,

    Closed,
}
