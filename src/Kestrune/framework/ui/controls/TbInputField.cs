using Kestrune.Engine.UI;

namespace Kestrune.Framework.UI;

/// <summary>The text input with nothing added.</summary>
public class TbInputField : InputField
{
}
