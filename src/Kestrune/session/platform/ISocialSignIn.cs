namespace Kestrune.Session;

/// <summary>The social-network sign-in. Callbacks arrive on the main thread.</summary>
public interface ISocialSignIn
{
    bool IsInitialized { get; }
    bool IsLoggedIn { get; }

    /// <summary>User id of the current access token; empty when none.</summary>
    string AccessTokenUserId { get; }

    /// <summary>Text of the current access token; empty when none.</summary>
    string AccessTokenString { get; }

    void Init(Action onInitComplete);

    void LogIn(IReadOnlyList<string> readPermissions, Action<SocialLoginResult> onResult);

    void LogOut();
}
