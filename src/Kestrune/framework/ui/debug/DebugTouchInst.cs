using Kestrune.Engine.UI;

namespace Kestrune.Framework.UI;

/// <summary>One marker of the touch overlay.</summary>
public sealed class DebugTouchInst(Image img)
{
    public bool use;
    public Image img = img;
}
