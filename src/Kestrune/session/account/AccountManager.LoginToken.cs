namespace Kestrune.Session;

public sealed partial class AccountManager
{
    /// <summary>The sign-in identity handed to the lobby connection.</summary>
    public sealed class LoginToken
    {
        public string userID = string.Empty;
        public LoginPlatform platformType;
        public string platformToken = string.Empty;
    }
}
