namespace Kestrune.Framework.UI;

/// <summary>What the return to the title needs of the account's sign-in (the account manager implements it).</summary>
public interface ISignInSession
{
    bool IsGamePlatformSignedIn { get; }

    bool IsSocialSignedIn { get; }

    /// <summary>Sets the callbacks run when a sign-in or a sign-out ends (none clears one).</summary>
    void SetSignCallbacks(Action? onSignIn, Action? onSignOut);

    /// <summary>Signs out of the game platform; the sign-out callback runs when the platform reports the disconnect.</summary>
    void SignOutGamePlatform();

    /// <summary>Signs out of the social network; it reports no end.</summary>
    void SignOutSocial();
}
