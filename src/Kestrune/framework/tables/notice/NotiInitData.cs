using Kestrune.Engine;
using Kestrune.Engine.Content;
using Kestrune.Engine.UI;

namespace Kestrune.Framework.Tables;

/// <summary>
/// A row of the notice table: the notice key game code raises, the view template that shows it and the
/// terms of its title and text (a format with up to three placeholders). Style, size and colour are
/// carried but no view applies them.
/// </summary>
public sealed class NotiInitData
{
    public const int DefaultFontSize = 16;

    /// <summary>The lane; the table's own lane wins over what a row says.</summary>
    public NotiType notiType;
    public string notiKey = "";
    /// <summary>A note for the table's editors; never read by the game.</summary>
    public string notiKeyDesc = "";
    public string titleTermKey = "";
    public string descTermKey = "";
    /// <summary>The name of the view template in the notice pool.</summary>
    public string prefabName = "";
    public FontStyle style;
    public int fontSize = DefaultFontSize;
    public Color textColor = Color.white;

    /// <summary>A row of the lane <paramref name="lane"/>; keys, terms and template are required, the rest default.</summary>
    public static NotiInitData Read(TableRow r, NotiType lane)
    {
        var row = new NotiInitData
        {
            notiType = lane,
            notiKey = r.String("notiKey"),
            notiKeyDesc = r.String("notiKeyDesc", ""),
            titleTermKey = r.TermKey("titleTermKey", ""),
            descTermKey = r.TermKey("descTermKey"),
            prefabName = r.String("prefabName"),
            style = r.Enum<FontStyle>("style", FontStyle.Normal),
            fontSize = r.Int("fontSize", 1, 200, DefaultFontSize),
        };
        if (row.notiKey.Length == 0) r.Errors.Add(r.Where, "'notiKey' must not be empty");
        int problems = r.Errors.Count;
        var color = r.Floats("textColor", 0, 1, required: false);
        if (r.Errors.Count > problems) return row;  // a bad item is reported already; the colour stays white
        if (color.Length is 3 or 4) row.textColor = new Color(color[0], color[1], color[2], color.Length == 4 ? color[3] : 1f);
        else if (r.Has("textColor")) r.Errors.Add(r.Where, "'textColor' must be a colour [r, g, b] or [r, g, b, a] with values in 0..1");
        return row;
    }
}
