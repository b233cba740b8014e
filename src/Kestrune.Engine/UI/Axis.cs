/*
 * Tells horizontal from vertical, with the values pinned to 0 and 1.
 */
namespace Kestrune.Engine.UI;

public enum Axis
{
    Horizontal = 0,
    Vertical = 1,
}
