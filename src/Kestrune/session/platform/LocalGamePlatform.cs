using Kestrune.Framework;

namespace Kestrune.Session;

/// <summary>
/// The desktop's game platform: there is no platform service, so a connect succeeds at once with a
/// player id made from the device's guest id, the same on every run. Achievements only log.
/// </summary>
public sealed class LocalGamePlatform : IGamePlatform
{
    readonly Func<string> guestId;
    string playerId = string.Empty;

    /// <param name="guestId">Source of the stable device identity; the key chain's guest id by default.</param>
    public LocalGamePlatform(Func<string>? guestId = null) => this.guestId = guestId ?? KeyChain.GetGuestID;

    public event Action? PlayerConnected;
    public event Action? PlayerDisconnected;

    public bool IsConnected { get; private set; }

    public string PlayerId => playerId;

    public void Connect()
    {
        playerId = "local-" + guestId();
        IsConnected = true;
        LogSystem.Log("[GamePlatform] local player connected");
        PlayerConnected?.Invoke();
    }

    public void ClearDefaultAccount()
    {
        if (!IsConnected) return;
        IsConnected = false;
        playerId = string.Empty;
        PlayerDisconnected?.Invoke();
    }

    public void LoadAchievements() => LogSystem.Log("[GamePlatform] achievements are not kept on this platform");
}
