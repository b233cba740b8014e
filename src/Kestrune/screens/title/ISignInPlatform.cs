namespace Kestrune.Screens;

/// <summary>The game-platform and social sign-ins of the title screen.</summary>
public interface ISignInPlatform
{
    /// <summary>Starts the game-platform sign-in; <paramref name="connected"/> or <paramref name="disconnected"/> runs.</summary>
    void SnsPlatformInit(Action connected, Action disconnected);

    /// <summary>Starts the social sign-in; <paramref name="done"/> or <paramref name="error"/> (with the reason) runs.</summary>
    void FacebookInit(Action done, Action<string> error);

    void Logout();
}
