/*
 * Checks how UINotiText.Compose turns a format and a notice's arguments into the text shown, and
 * that a format which cannot be filled comes back raw instead of throwing. Only the logging test
 * needs a host, whose log lines it counts.
 */
using Kestrune.Battle;
using Kestrune.Hud;
using Kestrune.Tests.Framework;

namespace Kestrune.Tests.Hud.Notices;

public sealed class EffectNoticeTests
{
    static NotiQueueItem Item(int lane, params string[] args) => new() { name = UINotiText.Revive, type = lane, args = args };

    /// <summary>
    /// The verbatim strings hold a backslash and an n, which Compose turns into a real line break.
    /// With an empty format the first argument takes its place and the rest move down by one, so
    /// {0} is "x" and {1} is "y".
    /// </summary>
    [Theory]
    [InlineData(@"Back!\n{0} lives left", new[] { "2", "", "", "", "" }, "Back!\n2 lives left")]  // two lines
    [InlineData(@"Last life\nGo!", new[] { "", "", "", "", "" }, "Last life\nGo!")]                  // no life count
    [InlineData(@"{0} of {1}", new[] { "a" }, "{0} of {1}")]                                       // under five arguments: as it stands
    [InlineData("", new[] { @"{1} then\n{0}", "x", "y", "", "" }, "y then\nx")]                     // the first argument as the format
    [InlineData("", new[] { "{9}{", "x", "y", "", "" }, "{9}{")]                                   // a first argument that is no format
    public void An_effect_notice_composes_its_text_and_never_throws(string format, string[] args, string shown) =>
        Assert.Equal(shown, UINotiText.Compose(format, Item(1, args)));

    [Fact]
    public void A_program_text_shows_its_own_text_and_a_bad_format_is_logged_once()
    {
        using var fw = new FrameworkHost();
        var item = Item(BattleManager.NOTITYPE_PROGRAM_TEXT, "1", "2", "3", "4", "5");
        item.notiText = "plain";
        // The item's own text wins over the format, although five arguments are there to fill it.
        Assert.Equal("plain", UINotiText.Compose("{0}", item));

        // The same bad format twice must leave one log line, so a repeating notice does not flood
        // the log.
        UINotiText.Compose("", Item(1, "{7}{ once", "", "", "", ""));
        UINotiText.Compose("", Item(1, "{7}{ once", "", "", "", ""));
        Assert.Equal(1, fw.CountLines("{7}{ once"));
    }
}
