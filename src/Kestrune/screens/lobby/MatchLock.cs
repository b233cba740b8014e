namespace Kestrune.Screens;

/// <summary>
/// The mode-select panel's lock: which lock marks show and which match buttons answer. The custom-room
/// button stays locked either way.
/// </summary>
public readonly record struct MatchLock(
    bool objLockFastmatch,
    bool objLockPromotion,
    bool objLockCustomMatch,
    bool btnFastMatch,
    bool btnPromotionMatch,
    bool btnDemotionMatch,
    bool btnCustomMatch)
{
    public const string LockedTerm = "Label/MatchButtonLocked";

    public static MatchLock For(bool isLock) => isLock
        ? new MatchLock(true, true, true, false, false, false, false)
        : new MatchLock(false, false, true, true, true, true, false);
}
