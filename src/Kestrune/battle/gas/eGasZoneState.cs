/*
 * Numbers the gas stages so each warning advances by adding one.
 */
namespace Kestrune.Battle;

public enum eGasZoneState
{
    ready = 0,
    wait = 1,
    waitWarnig0 = 2,
    waitWarnig1 = 3,
    expansion = 4,
    stagnant = 5,
    disappear = 6,
}
