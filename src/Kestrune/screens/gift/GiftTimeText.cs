using System.Globalization;

namespace Kestrune.Screens;

/// <summary>The free gift's count-down text, made again only when the whole second left changes.</summary>
public sealed class GiftTimeText
{
    long shownSeconds = -1;
    string text = "";

    public const string ReadyTerm = "Msg/GiftReady";
    public const string CooldownTerm = "Msg/GiftCooldown";

    /// <summary>"Msg/GiftReady" when nothing is left; else hours, minutes and seconds as "00:00:00" (days dropped) in "Msg/GiftCooldown".</summary>
    // PERF: called every 0.1 s; the text is formatted on change only.
    public string Get(TimeSpan left)
    {
        long seconds = left <= TimeSpan.Zero ? 0 : (long)Math.Ceiling(left.TotalSeconds - 1e-9);
        if (seconds == shownSeconds) return text;
        shownSeconds = seconds;
        text = seconds == 0 ? ScreenTexts.Term(ReadyTerm) : Cooldown(TimeSpan.FromSeconds(seconds));
        return text;
    }

    public static string Cooldown(TimeSpan t) =>
        string.Format(CultureInfo.InvariantCulture, ScreenTexts.Term(CooldownTerm),
            string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}:{2:00}", t.Hours, t.Minutes, t.Seconds));

    /// <summary>Forgets the shown text (after a language change).</summary>
    public void Reset() => shownSeconds = -1;
}
