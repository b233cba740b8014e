/*
 * Forwards each ISignInSession member to AccountManager.I, fetched anew on every call. It keeps no
 * state of its own, so its answers follow the manager's current sign-in state.
 */
using Kestrune.Session;

namespace Kestrune.Framework.UI;

/// <summary>The title return's view of the account model's sign-in.</summary>
public sealed class AccountSignInSession : ISignInSession
{
    public bool IsGamePlatformSignedIn => AccountManager.I.IsGamePlatformLogined;

    public bool IsSocialSignedIn => AccountManager.I.IsFBLogined;

    public void SetSignCallbacks(Action? onSignIn, Action? onSignOut) => AccountManager.I.SetSnsCallback(onSignIn, onSignOut);

    public void SignOutGamePlatform() => AccountManager.I.SnsLogout();

    public void SignOutSocial() => AccountManager.I.FacebookLogout();
}
