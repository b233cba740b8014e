using Kestrune.Engine.UI;

namespace Kestrune.Framework.UI;

/// <summary>Draws nothing but takes pointer hits like any graphic.</summary>
public sealed class TbDummyGraphic : Graphic
{
}
