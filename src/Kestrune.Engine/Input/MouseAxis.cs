/*
 * Selects which per-frame mouse value InputState.Raw multiplies by an axis's sensitivity.
 */
namespace Kestrune.Engine.Input;

public enum MouseAxis
{
    X,
    Y,
    ScrollWheel,
}
