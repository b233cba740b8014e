namespace Kestrune.Crafts;

/// <summary>The kind of a craft event message.</summary>
public enum eEventType
{
    bowFbiWarning = 0,
    dronFbiWarning = 1,
    mineFbiWarning = 2,
    wierFbiWarning = 3,
    gasFbiWarning = 4,
    attackShieldFbiWarnig = 5,
    jumpFbiWarning = 6,
    grenadeFbiWarning = 7,
    specialArrowFbiWarning = 8,
}
