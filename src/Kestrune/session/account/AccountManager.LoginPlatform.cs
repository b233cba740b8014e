namespace Kestrune.Session;

public sealed partial class AccountManager
{
    /// <summary>The sign-in kinds; the numbers are those of the wire's platform type, plus None.</summary>
    public enum LoginPlatform
    {
        None = 0,
        Guest = 1,
        GameCenter = 2,
        GooglePlay = 3,
        Facebook = 4,
    }
}
