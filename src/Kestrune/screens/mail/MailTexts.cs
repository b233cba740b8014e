using System.Globalization;
using System.Text;
using Kestrune.Net;
using Kestrune.Protocol.Lobby;

namespace Kestrune.Screens;

/// <summary>The mail screen's texts: a letter's title with its item, the time left, the receive-all summary.</summary>
public static class MailTexts
{
    /// <summary>
    /// The title with "{item}" and "{count}" filled in and doubled braces made single; any other brace
    /// is shown as written (a title is the server's text, never a format).
    /// </summary>
    public static string Title(string? title, string itemName, int count)
    {
        if (string.IsNullOrEmpty(title)) return "";
        var text = new StringBuilder(title.Length + itemName.Length);
        for (int i = 0; i < title.Length; i++)
        {
            var rest = title.AsSpan(i);
            if (rest.StartsWith("{{") || rest.StartsWith("}}"))
            {
                text.Append(title[i]);
                i++;
            }
            else if (rest.StartsWith("{item}"))
            {
                text.Append(itemName);
                i += "{item}".Length - 1;
            }
            else if (rest.StartsWith("{count}"))
            {
                text.Append(count.ToString(CultureInfo.InvariantCulture));
                i += "{count}".Length - 1;
            }
            else
            {
                text.Append(title[i]);
            }
        }
        return text.ToString();
    }

    /// <summary>Days when there are any, else hours, else minutes (at least 1).</summary>
    public static string RemainTime(int remainSecond)
    {
        var span = TimeSpan.FromSeconds(Math.Max(0, remainSecond));
        if (span.Days != 0) return ScreenTexts.Format("Label/RemainingDay", span.Days);
        if (span.Hours != 0) return ScreenTexts.Format("Label/RemainingHour", span.Hours);
        return ScreenTexts.Format("Label/RemainingMin", span.Minutes == 0 ? 1 : span.Minutes);
    }

    /// <summary>The label term of a received item's summary line; none for items without one.</summary>
    public static string? LabelTerm(int itemId) => itemId switch
    {
        (int)ITEM_ID.GOLD => "Msg/GiveGold",
        (int)ITEM_ID.CASH => "Msg/GiveCash",
        (int)ITEM_ID.LP => "Label/LeaguePoint",
        (int)ITEM_ID.SP => "Label/SurvivalPoint",
        (int)ITEM_ID.EXP => "Label/AccountExp",
        12 or 13 or 30 => "Label/MailItem",
        _ when ScreenTexts.IsCraftCard(itemId) => "Label/MailCraft",
        _ => null,
    };

    /// <summary>
    /// One line per label (in the order labels first occur) with the summed count, then
    /// "Label/Receive_info" with the number of entries received.
    /// </summary>
    public static string ReceiveAllSummary(IReadOnlyList<InvenItemInfo>? received)
    {
        var labels = new List<string>();
        var sums = new List<long>();
        int entries = received?.Count ?? 0;
        for (int i = 0; i < entries; i++)
        {
            var item = received![i];
            var term = LabelTerm(item.Item_id);
            string label = term is null ? "" : ScreenTexts.Term(term);
            int at = labels.IndexOf(label);
            if (at < 0)
            {
                labels.Add(label);
                sums.Add(item.Count);
            }
            else
            {
                sums[at] += item.Count;
            }
        }
        var text = new StringBuilder();
        for (int i = 0; i < labels.Count; i++) text.Append(Line(labels[i], sums[i]));
        text.Append(ScreenTexts.Format("Label/Receive_info", entries));
        return text.ToString();
    }

    // The label is our own term; a malformed one shows as written rather than failing the summary.
    static string Line(string label, long sum)
    {
        try { return string.Format(CultureInfo.InvariantCulture, label + "\n", sum); }
        catch (FormatException) { return label + "\n"; }
    }

    /// <summary>The notice after one letter: the letter's title filled per received entry, joined.</summary>
    public static string ReceiveOneNotice(string? title, IReadOnlyList<InvenItemInfo>? received)
    {
        var text = new StringBuilder();
        for (int i = 0; i < (received?.Count ?? 0); i++)
        {
            var item = received![i];
            text.Append(Title(title, ScreenTexts.Item(item.Item_id).name, item.Count));
        }
        return text.ToString();
    }
}
