/*
 * Chooses how a panel arranges its children; None, the default, adds no layout group.
 */
namespace Kestrune.Engine.UI.Builder;

public enum LayoutKind
{
    None,
    Row,
    Column,
}
