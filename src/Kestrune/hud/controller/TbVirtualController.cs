namespace Kestrune.Hud;

/// <summary>A touch control with no behaviour beyond the base: a touch area whose handlers layouts add.</summary>
public sealed class TbVirtualController : TbAbstractVirtualController
{
}
