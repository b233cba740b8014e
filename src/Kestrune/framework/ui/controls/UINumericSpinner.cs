using Kestrune.Engine;
using Kestrune.Engine.UI;

namespace Kestrune.Framework.UI;

/// <summary>A digit display: one text per digit, least significant first.</summary>
public sealed class UINumericSpinner : MonoBehaviour
{
    static readonly string[] Digits = ["0", "1", "2", "3", "4", "5", "6", "7", "8", "9"];

    public Text[] txts = [];

    /// <summary>Shows the lowest digits of <paramref name="val"/> ("0" above the highest); a negative value changes nothing.</summary>
    public void SetValue(int val)
    {
        if (val < 0) return;
        int rest = val;
        bool more = true;
        for (int i = 0; i < txts.Length; i++)
        {
            if (!more)
            {
                txts[i].text = Digits[0];
                continue;
            }
            txts[i].text = Digits[rest % 10];
            rest /= 10;
            more = rest > 0;
        }
    }
}
