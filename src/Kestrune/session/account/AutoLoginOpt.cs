namespace Kestrune.Session;

/// <summary>The sign-in kind chosen at the next start, stored in the preference "kr.option.autoLogin".</summary>
public enum AutoLoginOpt
{
    None = 0,
    Platform = 1,
    Facebook = 2,
}
