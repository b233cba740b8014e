using System.Globalization;
using Kestrune.Battle;
using Kestrune.Crafts;
using Kestrune.Effects;
using Kestrune.Framework;

namespace Kestrune.Hud;

/// <summary>
/// An effect-based notice ("notiText0", "notiText1"): its own format text (a backslash and n make a line break)
/// with the item's five arguments, or a lane-2 item's own text; the notice sound of its lane.
/// </summary>
public sealed class UINotiText : UIEffect
{
    public const string Revive = "notiText0";
    public const string ReviveLastLife = "notiText1";

    /// <summary>The format's term (its translation may hold a backslash and n for a line break), or the format itself.</summary>
    public string notiText = "";

    static readonly HashSet<string> reported = new(StringComparer.Ordinal);

    /// <summary>The text an item shows through this effect. Never throws: a format that does not fit shows as it stands, logged once.</summary>
    public static string Compose(string notiText, NotiQueueItem item)
    {
        var format = Unescape(NoticeText.Term(notiText));
        var args = item.args;
        string text = format;
        if (args.Length >= 5)
        {
            // With no format of its own the first argument is the format, of the next four.
            bool fromArgument = format.Length == 0;
            if (fromArgument) format = Unescape(args[0]);
            object[] values = fromArgument ? [args[1], args[2], args[3], args[4]] : [args[0], args[1], args[2], args[3], args[4]];
            try
            {
                text = string.Format(CultureInfo.InvariantCulture, format, values);
            }
            catch (FormatException)
            {
                if (reported.Add(format)) CDebug.LogError("Notice effect: the text '" + format + "' does not fit its arguments; shown as it stands");
                text = format;
            }
        }
        if (item.type == BattleManager.NOTITYPE_PROGRAM_TEXT && item.notiText is { } own) text = own;
        return text;
    }

    static string Unescape(string s) => s.Replace("\\n", "\n", StringComparison.Ordinal);

    /// <summary>Plays the item: its text, its lane's sound unless muted.</summary>
    public void Play(NotiQueueItem item)
    {
        SetText(null, Compose(notiText, item));
        if (!item.isMuteFxSound) CraftSounds.Current.Play2D(item.type == 0 ? "notice_2" : "notice_1");
        Play();
    }
}
