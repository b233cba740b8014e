namespace Kestrune.Session;

/// <summary>The game platform's sign-in (player connect and disconnect, player id, achievements). Events arrive on the main thread.</summary>
public interface IGamePlatform
{
    event Action? PlayerConnected;
    event Action? PlayerDisconnected;

    bool IsConnected { get; }

    /// <summary>The connected player's id; empty while no player is connected.</summary>
    string PlayerId { get; }

    /// <summary>Asks the platform to connect a player; <see cref="PlayerConnected"/> follows on success.</summary>
    void Connect();

    /// <summary>Forgets the default account, so that the next connect asks for one again.</summary>
    void ClearDefaultAccount();

    void LoadAchievements();
}
