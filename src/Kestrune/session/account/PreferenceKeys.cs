/*
 * Names stored values by constant strings; changing a string leaves anything saved under the old
 * one unread.
 */
namespace Kestrune.Session;

/// <summary>The device preference keys of the account model.</summary>
public static class PreferenceKeys
{
    public const string SelectChar = "kr.lobby.selectchar";
    public const string AutoLogin = "kr.option.autoLogin";
    /// <summary>
    /// Has no "kr." prefix, so matching keys by that prefix misses it.
    /// </summary>
    public const string PushToken = "tamber.push_token";
    public const string RotationSensitive = "kr.option.rotationSensitive";
    public const string AimSensitive = "kr.option.aimSensitive";
}
