/*
 * Guards the shipped translation files in two ways. Some tests go through LocalizationManager,
 * which the constructor reloads for every case, and check what a lookup returns once a language is
 * set. Others parse the JSON files directly with Table, because they compare whole tables rather
 * than single terms. Shape reduces a text to the parts that code and layout depend on, so that two
 * languages can be compared.
 */
using Kestrune.Engine.Localization;
using Kestrune.Framework.UI;
using Kestrune.Net;

namespace Kestrune.Tests.UI;

/// <summary>The game's own term tables: they load, and English has every term the shared screens use.</summary>
public sealed class LanguageContentTests : IDisposable
{
    public LanguageContentTests()
    {
        // The manager is static, so tables left by an earlier test are dropped before loading and
        // again in Dispose.
        LocalizationManager.Clear();
        Assert.True(LocalizationManager.LoadBuiltIn(), "content/lang was not found above the test's folder");
    }

    public void Dispose() => LocalizationManager.Clear();

    /// <summary>
    /// xUnit calls this without an instance of the class, so it must not depend on the tables the
    /// constructor loads.
    /// </summary>
    public static TheoryData<string> FrameworkTerms()
    {
        var terms = new TheoryData<string>
        {
            "Label/PopupTitle01", "Label/OK", "Label/Cancel", "Label/Loading", "Label/BattleLoading", "Label/UnknownItem",
            "Msg/IsQuitGame", "Msg/CraftEquipped", "Msg/FreeGiftPushTitle", "Msg/FreeGiftPushDesc", "Msg/UpdateGotoStore",
            "Errors/UnknownError",
        };
        // Tip numbers are padded to two digits, so 1 asks for Msg/Tips_01 and Msg/Help_Tips01.
        // Raising TipCount makes new terms required here.
        for (int i = 1; i <= SharedScreens.TipCount; i++)
        {
            terms.Add("Msg/Tips_" + i.ToString("00", System.Globalization.CultureInfo.InvariantCulture));
            terms.Add("Msg/Help_Tips" + i.ToString("00", System.Globalization.CultureInfo.InvariantCulture));
        }
        // The names come from the enum itself, so a new error code fails here until English has a
        // text for it.
        foreach (var name in Enum.GetNames<NetErrorCode>()) terms.Add("Errors/" + name);
        foreach (var name in new[] { "SILENT_HUNTER", "MACHINE_ELITE", "PYRO_MANIAC", "BOMBER_QUEEN", "BLOOD_STALKER" }) terms.Add("Class/" + name);
        return terms;
    }

    [Theory]
    [MemberData(nameof(FrameworkTerms))]
    public void English_has_the_term(string term)
    {
        Assert.True(LocalizationManager.SetLanguage("en"));
        Assert.False(string.IsNullOrWhiteSpace(LocalizationManager.GetTermTranslation(term)));
    }

    [Fact]
    public void English_comes_first_and_Korean_is_there()
    {
        Assert.Equal("English", LocalizationManager.GetAllLanguages()[0]);
        Assert.True(LocalizationManager.SetLanguage("ko"));
        Assert.Equal("알림", LocalizationManager.GetTermTranslation("Label/PopupTitle01"));
    }

    static LanguageData Table(string code)
    {
        // Walks up from the test's output folder until a parent holds content/lang, so the test
        // does not depend on the build's folder depth.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var file = Path.Combine(dir.FullName, "content", "lang", code + ".json");
            if (File.Exists(file)) return LanguageFile.Parse(File.ReadAllText(file), code + ".json");
        }
        throw new FileNotFoundException(code + ".json");
    }

    // Korean players see Korean wherever English has a text; a lost placeholder, tag or line break breaks the screen.
    [Fact]
    public void Korean_has_every_English_term_with_the_same_placeholders_tags_and_line_breaks()
    {
        var en = Table("en").terms;
        var ko = Table("ko").terms;
        // Blank Korean values count as missing. This check must come first, since the next one
        // looks up ko[k] for every English key.
        Assert.Empty(en.Keys.Except(ko.Where(t => !string.IsNullOrWhiteSpace(t.Value)).Select(t => t.Key)));
        Assert.Empty(en.Keys.Where(k => Shape(en[k]) != Shape(ko[k])).Select(k => k + ": " + Shape(en[k]) + " / " + Shape(ko[k])));
    }

    [Theory]
    [InlineData("en", "League 3 · Tier 6", "Class Lv. 1,234")]
    [InlineData("ko", "리그 3 · 티어 6", "클래스 Lv. 1,234")]
    public void Lobby_numbers_read_in_the_players_language(string code, string league, string classLevel)
    {
        Assert.True(LocalizationManager.SetLanguage(code));
        Func<string, string?> term = k => LocalizationManager.GetTermTranslation(k);
        Assert.Equal(league, Kestrune.Screens.LobbyTexts.LeagueName(205, term));
        Assert.Equal(classLevel, Kestrune.Screens.NumberText.Of(Kestrune.Screens.LobbyTexts.Text("Label/ClassLevel", "", term)).Get(1234));
    }

    /// <summary>
    /// Collects numbered placeholders with their format, tags and line breaks. Sorting them lets a
    /// translation change the word order: "{0} &lt;b&gt;{1}&lt;/b&gt;" and "&lt;b&gt;{1}&lt;/b&gt;
    /// {0}" have equal shapes, while "{0}" and "{0:N0}" differ.
    /// </summary>
    static string Shape(string text) =>
        string.Join(" ", System.Text.RegularExpressions.Regex.Matches(text, @"\{\d+[^}]*\}|<[^>]+>|\n").Select(m => m.Value).Order(StringComparer.Ordinal));

    // The premium currency has one name, the item's own, in every text that names it.
    [Theory]
    [InlineData("en", "gem")]
    [InlineData("ko", "보석")]
    public void Every_text_names_the_premium_currency_by_the_items_own_name(string code, string otherName)
    {
        var terms = Table(code).terms;
        string name = terms["Item/Cash"];
        // The match is on substrings and ignores case, so "Gems" is caught as well as "gem".
        Assert.Empty(terms.Where(t => t.Value.Contains(otherName, StringComparison.OrdinalIgnoreCase)).Select(t => t.Key));
        foreach (var term in new[] { "Store/CashSmall", "Store/CategoryCurrency", "Msg/GiveCash" })
            Assert.Contains(name, terms[term], StringComparison.OrdinalIgnoreCase);
    }
}
