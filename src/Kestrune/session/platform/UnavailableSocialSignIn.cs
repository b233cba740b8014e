/*
 * Answers the sign-in contract synchronously: Init and LogIn run their callbacks before they
 * return, so a caller must be ready for the answer inside its own call. IsInitialized is already
 * true when the Init callback runs.
 */
namespace Kestrune.Session;

/// <summary>The desktop has no social-network sign-in: every log-in fails with a plain text that says so.</summary>
public sealed class UnavailableSocialSignIn : ISocialSignIn
{
    public const string NotAvailableText = "Social sign-in is not available on this platform.";

    public bool IsInitialized { get; private set; }
    public bool IsLoggedIn => false;
    public string AccessTokenUserId => string.Empty;
    public string AccessTokenString => string.Empty;

    public void Init(Action onInitComplete)
    {
        ArgumentNullException.ThrowIfNull(onInitComplete);
        IsInitialized = true;
        onInitComplete();
    }

    public void LogIn(IReadOnlyList<string> readPermissions, Action<SocialLoginResult> onResult)
    {
        ArgumentNullException.ThrowIfNull(onResult);
        // An error text with Cancelled false marks a failure, not a user's cancel; the requested
        // permissions play no part.
        onResult(new SocialLoginResult(NotAvailableText, false, string.Empty));
    }

    public void LogOut() { }
}
