using Kestrune.Session;

namespace Kestrune.Screens;

/// <summary>
/// The desktop's sign-ins: the game-platform stand-in connects at once (the local server accepts its
/// identity); no social network is reachable, so its sign-in fails with a clear reason.
/// </summary>
public sealed class LocalSignInPlatform : ISignInPlatform
{
    public const string NoSocial = "Social sign-in is not available on this computer.";

    /// <summary>
    /// Signs in through the account's game-platform sign-in, so the account knows it is signed in there
    /// (its screen shows the platform linked, signing out leaves it). The handlers answer this sign-in only.
    /// </summary>
    public void SnsPlatformInit(Action connected, Action disconnected)
    {
        var account = AccountManager.I;
        account.SetSnsCallback(() => { account.SetSnsCallback(null, null); connected(); }, () => { account.SetSnsCallback(null, null); disconnected(); });
        account.SnsPlatformInit();
    }

    public void FacebookInit(Action done, Action<string> error) => error(NoSocial);

    public void Logout() { }
}
