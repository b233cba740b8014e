using Kestrune.Protocol.Game;
using Kestrune.Engine.Content;

namespace Kestrune.Framework.Tables;

/// <summary>One item row; <see cref="uiIcon"/> names the icon asset in the same bundle.</summary>
public sealed class ItemData
{
    public string comment = "";
    public int itemID;
    public string term = "";
    public CRAFT_ID craftID = CRAFT_ID.NONE;
    public string uiIcon = "";

    public static ItemData Read(TableRow r) => new()
    {
        comment = r.String("comment", ""),
        itemID = r.Int("itemID", min: 1),
        term = r.TermKey("term"),
        craftID = r.Enum<CRAFT_ID>("craftID", CRAFT_ID.NONE),
        uiIcon = r.String("uiIcon"),
    };
}
