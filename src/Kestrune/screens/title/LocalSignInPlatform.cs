namespace Kestrune.Screens;

/// <summary>
/// The desktop's sign-ins: the game-platform stand-in connects at once (the local server accepts its
/// identity); no social network is reachable, so its sign-in fails with a clear reason.
/// </summary>
public sealed class LocalSignInPlatform : ISignInPlatform
{
    public const string NoSocial = "Social sign-in is not available on this computer.";

    public void SnsPlatformInit(Action connected, Action disconnected) => connected();

    public void FacebookInit(Action done, Action<string> error) => error(NoSocial);

    public void Logout() { }
}
