/*
 * Gives each UI test a fresh framework host, a small English term table and cleared static screen
 * state. xUnit builds a new instance per test, so the constructor and Dispose bracket every one.
 * Derived classes override Dispose for their own clean-up and call the base last.
 */
using Kestrune.Engine;
using Kestrune.Engine.Localization;
using Kestrune.Engine.UI;
using Kestrune.Framework.UI;
using Kestrune.Tests.Framework;

namespace Kestrune.Tests.UI;

/// <summary>A framework host with the English terms these tests use and the shared screens' state reset.</summary>
public class SharedScreensFixture : IDisposable
{
    protected readonly FrameworkHost fw = new();

    const string English = """
    { "name": "English", "code": "en", "terms": {
      "Label/PopupTitle01": "Notice",
      "Label/OK": "OK",
      "Msg/IsQuitGame": "Quit the game?",
      "Msg/Hello": "Hello",
      "Errors/KickDuplicateConnection": "Signed in elsewhere.",
      "Errors/NeedGold": "Not enough gold.",
      "Errors/ServerSaysThis": "Translated server text",
      "Errors/UnknownError": "Something went wrong."
    } }
    """;

    public SharedScreensFixture()
    {
        ResetStatics();
        LocalizationManager.Clear();
        LocalizationManager.AddLanguage(LanguageFile.Parse(English, "en.json"));
    }

    static void ResetStatics()
    {
        // These are statics that outlive a test instance, so a popup or callback left here would
        // leak into the next test.
        UIMessagePopup.ResetForTests();
        UIInstantMsgPopup.ResetForTests();
        UILoadingPopup.ResetForTests();
        ScreenBlocker.ResetForTests();
        UIBackButton.ResetForTests();
        UIBackButton.backKeyDown = UIBackButton.DefaultBackKey;
        TitleReturn.Session = null;
        TitleReturn.LobbyGotoTitle = null;
        TitleReturn.BattleGotoTitle = null;
        UILoadingBattlePopup.BattleLocalPlayerId = null;
        UILoadingBattlePopup.MatchLocalPlayerId = null;
    }

    public virtual void Dispose()
    {
        // The reset leaves the session and both player id hooks null, so the lines after it put
        // the defaults back for tests that run without this fixture.
        ResetStatics();
        TitleReturn.Session = new AccountSignInSession();
        UILoadingBattlePopup.BattleLocalPlayerId = UILoadingBattlePopup.DefaultBattleLocalPlayerId;
        UILoadingBattlePopup.MatchLocalPlayerId = UILoadingBattlePopup.DefaultMatchLocalPlayerId;
        LocalizationManager.Clear();
        fw.Dispose();
    }

    /// <summary>
    /// A null button throws here and fails the test.
    /// </summary>
    protected static void Press(Button? button) => button!.onClick.Invoke();
}
