namespace Kestrune.Battle;

/// <summary>A bot controller this client drives (<c>AiRemotePlayerController</c>), as the room session keeps and ends it.</summary>
public interface IAiController
{
    /// <summary>Not destroyed yet.</summary>
    bool IsLive { get; }

    /// <summary>Destroys the controller component: another client drives the bot now.</summary>
    void DestroyController();

    /// <summary>Destroys the controller's scene object: the battle is over or released.</summary>
    void DestroyObject();
}
