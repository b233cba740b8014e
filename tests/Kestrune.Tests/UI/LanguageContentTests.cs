using Kestrune.Engine.Localization;
using Kestrune.Framework.UI;
using Kestrune.Net;

namespace Kestrune.Tests.UI;

/// <summary>The game's own term tables: they load, and English has every term the shared screens use.</summary>
public sealed class LanguageContentTests : IDisposable
{
    public LanguageContentTests()
    {
        LocalizationManager.Clear();
        Assert.True(LocalizationManager.LoadBuiltIn(), "content/lang was not found above the test's folder");
    }

    public void Dispose() => LocalizationManager.Clear();

    public static TheoryData<string> FrameworkTerms()
    {
        var terms = new TheoryData<string>
        {
            "Label/PopupTitle01", "Label/OK", "Label/Cancel", "Label/Loading", "Label/BattleLoading", "Label/UnknownItem",
            "Msg/IsQuitGame", "Msg/CraftEquipped", "Msg/FreeGiftPushTitle", "Msg/FreeGiftPushDesc", "Msg/UpdateGotoStore",
            "Errors/UnknownError",
        };
        for (int i = 1; i <= SharedScreens.TipCount; i++)
        {
            terms.Add("Msg/Tips_" + i.ToString("00", System.Globalization.CultureInfo.InvariantCulture));
            terms.Add("Msg/Help_Tips" + i.ToString("00", System.Globalization.CultureInfo.InvariantCulture));
        }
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
}
