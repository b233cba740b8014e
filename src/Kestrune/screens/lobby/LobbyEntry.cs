namespace Kestrune.Screens;

/// <summary>
/// The main lobby screen's entry rule: <c>C2L_LobbyEnter</c> goes out once per screen object, until it
/// has succeeded; every later show goes straight to the lobby. A reply that says the player joins a
/// battle directly still shows the lobby (nothing else would take the spinner down).
/// </summary>
public sealed class LobbyEntry
{
    /// <summary>True until the first successful <c>C2L_LobbyEnter</c> of this screen object.</summary>
    public bool needEnterLobby { get; private set; } = true;

    /// <summary>True while a request is on its way: a second show does not send another.</summary>
    public bool Pending { get; private set; }

    /// <summary>Whether this show must send <c>C2L_LobbyEnter</c>; marks the request as on its way.</summary>
    public bool BeginEnter()
    {
        if (!needEnterLobby || Pending) return false;
        Pending = true;
        return true;
    }

    /// <summary>The reply arrived with code 0.</summary>
    public void Entered()
    {
        Pending = false;
        needEnterLobby = false;
    }

    /// <summary>The request failed; the next show asks again.</summary>
    public void Failed() => Pending = false;
}
