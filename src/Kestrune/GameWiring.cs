using Kestrune.Engine.Localization;
using Kestrune.Framework.App;
using Kestrune.Framework.Tables;
using Kestrune.Session;

namespace Kestrune;

/// <summary>
/// Joins the subsystems' seams once at start-up: pause and resume reach the gate and the account,
/// and every subsystem that shows text translates through the one localisation table. Main thread only.
/// </summary>
public static class GameWiring
{
    public static void Install()
    {
        PauseResumeSeams.CheckGate = TamberoGate.CheckZEZ;
        PauseResumeSeams.FreeGiftRemaining = FreeGiftRemaining;
        PauseResumeSeams.Translate = LocalizationManager.GetTermTranslation;
        SessionPlatform.Translate = LocalizationManager.GetTermTranslation;
        SessionPlatform.LanguageCode = LanguageCode;
        ItemSettingsManager.Translate = LocalizationManager.GetTermTranslation;
        LeagueSettingsManager.Translate = LocalizationManager.GetTermTranslation;
        SessionPlatform.ReportUserId = AutoInitialize.SetUserId;
        SessionPlatform.ReportUserName = AutoInitialize.SetUserName;
    }

    /// <summary>Starts the error reporter, the webhook sender and the test upload that the settings switch on; once per process.</summary>
    public static void StartDiagnostics(DiagnosticSettings settings) => DiagnosticsStartup.Start(settings);

    // None until the lobby has told when the next gift is due.
    static TimeSpan? FreeGiftRemaining()
    {
        var account = AccountManager.I;
        return account.isReadyFreeGift() ? account.RemainTimeFreeGift() : null;
    }

    static string LanguageCode()
    {
        string code = LocalizationManager.CurrentLanguageCode;
        return code.Length > 0 ? code : System.Globalization.CultureInfo.CurrentUICulture.TwoLetterISOLanguageName;
    }
}
