/*
 * Answers sign-in calls synchronously with fixed values, so session code can be tested without a
 * social network.
 */
using Kestrune.Session;

namespace Kestrune.Tests.Session;

/// <summary>A social sign-in that is already logged in with a fixed token.</summary>
public sealed class FakeSocialSignIn : ISocialSignIn
{
    public bool IsInitialized { get; private set; } = true;
    public bool IsLoggedIn { get; set; } = true;
    public string AccessTokenUserId => "fb-user";
    public string AccessTokenString => "fb-token";

    public void Init(Action onInitComplete)
    {
        IsInitialized = true;
        onInitComplete();
    }

    /// <summary>
    /// The callback runs before LogIn returns, and IsLoggedIn is untouched: after LogOut it stays
    /// false until a test sets it.
    /// </summary>
    public void LogIn(IReadOnlyList<string> readPermissions, Action<SocialLoginResult> onResult) =>
        onResult(new SocialLoginResult(null, false, "{}"));

    public void LogOut() => IsLoggedIn = false;
}
