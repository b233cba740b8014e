using System.Globalization;
using Kestrune.Engine;
using Kestrune.Framework.Tables;
using Kestrune.Protocol.Lobby;

namespace Kestrune.Screens;

/// <summary>Term look-ups and item names the lobby's secondary screens share.</summary>
public static class ScreenTexts
{
    /// <summary>The term's text, or the term itself when it has none (so a missing term shows as what it is).</summary>
    public static string Term(string term) => FrontEndServices.Current?.Term(term) ?? term;

    /// <summary>The term's text used as a format with one argument.</summary>
    public static string Format(string term, object arg) => string.Format(CultureInfo.InvariantCulture, Term(term), arg);

    /// <summary>The item's record from the item table when it is loaded, else the unknown item's.</summary>
    public static ItemBasicInfo Item(int itemId) =>
        ItemSettingsManager.ExistInstance()
            ? ItemSettingsManager.I.GetItemInfo(itemId)
            : ItemRules.GetItemInfo([], "", itemId, static t => FrontEndServices.Current?.Term(t));

    public static bool IsCraftCard(int itemId) => Kestrune.Framework.Tables.CraftCardItemInfo.IsCardItemId(itemId);

    /// <summary>A stand-in icon: the colour of the item's kind (gold, cash, card, battle item, other).</summary>
    public static Color IconColor(int itemId) => itemId switch
    {
        (int)ITEM_ID.GOLD => new Color(0.95f, 0.8f, 0.25f),
        (int)ITEM_ID.CASH => new Color(0.45f, 0.85f, 0.95f),
        _ when IsCraftCard(itemId) => new Color(0.7f, 0.45f, 0.9f),
        12 or 13 or 30 => new Color(0.45f, 0.85f, 0.45f),
        _ => new Color(0.6f, 0.6f, 0.65f),
    };
}
