using System.Globalization;
using Kestrune.Engine.UI;

namespace Kestrune.Hud;

/// <summary>Numbers written into texts only when they change, so steady frames format nothing.</summary>
public static class ScreenText
{
    public static void SetInt(Text? text, ref int shown, int value)
    {
        if (text is null || (shown == value && text.text.Length != 0)) return;
        shown = value;
        text.text = value.ToString(CultureInfo.InvariantCulture);
    }

    public static void SetInt(Text? text, int value)
    {
        if (text is not null) text.text = value.ToString(CultureInfo.InvariantCulture);
    }
}
