/*
 * Checks term lookup, language switching, live text updates and the parsing of language tables
 * against LocalizationManager, whose tables and current language are static state. The constructor
 * clears that state and loads English before Korean, and Dispose clears it again so that no table
 * stays loaded for a later test. The order of loading matters: the first table is current at the
 * start and is also the one a lookup falls back to.
 */
using Kestrune.Engine.Localization;
using Kestrune.Engine.UI;

namespace Kestrune.Engine.Tests.UI;

public sealed class LocalizationTests : UIFixture
{
    const string English = """{ "name": "English", "code": "en", "terms": { "Label/PopupTitle01": "Notice", "Msg/OnlyEnglish": "Only" } }""";
    /// <summary>
    /// Has no Msg/OnlyEnglish, so looking that term up in Korean gives "Only" from the English
    /// table.
    /// </summary>
    const string Korean = """{ "name": "Korean", "code": "ko", "terms": { "Label/PopupTitle01": "알림" } }""";

    public LocalizationTests()
    {
        LocalizationManager.Clear();
        LocalizationManager.AddLanguage(LanguageFile.Parse(English, "en.json"));
        LocalizationManager.AddLanguage(LanguageFile.Parse(Korean, "ko.json"));
    }

    public override void Dispose()
    {
        LocalizationManager.Clear();
        base.Dispose();
    }

    [Theory]
    [InlineData("en", "Label/PopupTitle01", "Notice")]
    [InlineData("ko", "Label/PopupTitle01", "알림")]
    [InlineData("ko", "Msg/OnlyEnglish", "Only")]
    [InlineData("en", "Msg/Missing", null)]
    [InlineData("en", "", null)]
    public void A_term_is_looked_up_in_the_current_language_then_in_the_first(string language, string term, string? expected)
    {
        Assert.True(LocalizationManager.SetLanguage(language));
        Assert.Equal(expected, LocalizationManager.GetTermTranslation(term));
        Assert.Equal(expected is not null, LocalizationManager.TermExists(term));
    }

    [Fact]
    public void The_first_table_is_current_and_languages_switch_by_name_or_code()
    {
        Assert.Equal("English", LocalizationManager.CurrentLanguage);
        Assert.Equal(["English", "Korean"], LocalizationManager.GetAllLanguages());
        Assert.True(LocalizationManager.SetLanguage("Korean"));
        Assert.Equal("ko", LocalizationManager.CurrentLanguageCode);
        // An unknown language gives false and leaves the current one as it was.
        Assert.False(LocalizationManager.SetLanguage("fr"));
        Assert.Equal("ko", LocalizationManager.CurrentLanguageCode);
    }

    [Fact]
    public void A_localised_text_follows_the_language_and_shows_nothing_for_a_missing_term()
    {
        var text = Add<Text>(Box(canvas, "title", 0, 0, 100, 30));
        var loc = Add<Localize>(text);
        loc.SetTerm("Label/PopupTitle01");
        Assert.Equal("Notice", text.text);

        // SetTerm is not called again here: Localize has to rewrite the text itself when the
        // language changes.
        LocalizationManager.SetLanguage("ko");
        Assert.Equal("알림", text.text);

        loc.SetTerm("Msg/Missing");
        Assert.Equal("", text.text);
    }

    [Fact]
    public void A_broken_table_reports_every_problem()
    {
        // Four faults in one table: no name, a term without a slash, a number as a translation and
        // an unknown property. The parser has to gather them all in one message instead of
        // stopping at the first.
        var e = Assert.Throws<FormatException>(() => LanguageFile.Parse("""{ "code": "x", "terms": { "NoSlash": "a", "A/B": 3 }, "extra": 1 }""", "x.json"));
        Assert.Contains("x.json", e.Message);
        Assert.Contains("NoSlash", e.Message);
        Assert.Contains("A/B", e.Message);
        Assert.Contains("extra", e.Message);
        Assert.Contains("\"name\" is missing", e.Message);
    }
}
