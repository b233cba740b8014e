using Kestrune.Battle;
using Kestrune.Engine;
using Kestrune.Engine.Content;
using Kestrune.Engine.Localization;
using Kestrune.Framework;
using Kestrune.Framework.Content;
using Kestrune.Framework.App;
using Kestrune.Framework.Tables;
using Kestrune.Framework.UI;
using Kestrune.Session;

namespace Kestrune;

/// <summary>
/// Joins the subsystems' seams once at start-up: pause and resume reach the gate and the account, the
/// returns to the launcher release what is open, built-in templates come from the engine's resources,
/// the quality level reaches the window host and is kept, and every subsystem that shows text translates
/// through the one localisation table. The lobby scene adds its own returns while it lives. Main thread only.
/// </summary>
public static class GameWiring
{
    public static void Install()
    {
        Kestrune.Framework.Prefs.DevicePrefs.LimitStoredValues();
        PauseResumeSeams.CheckGate = TamberoGate.CheckZEZ;
        PauseResumeSeams.FreeGiftRemaining = FreeGiftRemaining;
        PauseResumeSeams.Translate = LocalizationManager.GetTermTranslation;
        PauseResumeSeams.BattleGotoLauncher = BattleSessionReturn.GotoLauncher;
        SessionPlatform.Translate = LocalizationManager.GetTermTranslation;
        SessionPlatform.LanguageCode = LanguageCode;
        ItemSettingsManager.Translate = LocalizationManager.GetTermTranslation;
        LeagueSettingsManager.Translate = LocalizationManager.GetTermTranslation;
        BattleMapInfo.Translate = LocalizationManager.GetTermTranslation;
        SessionPlatform.Maps = new BattleMapTable();
        BattleLayers.Apply();
        SessionPlatform.ReportUserId = AutoInitialize.SetUserId;
        SessionPlatform.ReportUserName = AutoInitialize.SetUserName;
        // A map opened directly switches the battle room into local play.
        ContentSeams.LocalPlayStarted -= NetBattleRoom.StartLocalPlay;
        ContentSeams.LocalPlayStarted += NetBattleRoom.StartLocalPlay;
        Resources.RegisterTemplate(SharedScreens.LoadingPopupTemplate, SharedScreens.FillLoadingPopupTemplate);
        ResourceSeam.LoadTemplate = LoadTemplate;
        BattleParts.Crafts = new Kestrune.Crafts.CraftTableCosts();
        // The character bodies, class templates and built-in effects are resources by name.
        Kestrune.Characters.CharacterTemplates.Register();
        Kestrune.Effects.EffectTemplates.Register();
        BattleParts.ClassCrafts = Kestrune.Characters.CharacterTemplates.ClassCrafts;
        BattleParts.CheatKeyDown = DebugKeyboard.IsKeyJustDown;
        BattleParts.GamePadDPad = DebugKeyboard.ReadDPad;
        // A knock-back hit throws its victim with the pooled flight.
        Kestrune.Crafts.CraftKnockBack.Current = new Kestrune.Effects.BoundKnockBack();
        // A weapon leaving the hand or a thrown craft ending clears its pair from every player's hit list.
        Kestrune.Crafts.CraftHitLists.RemoveFromAllPlayers = BattleManager.RemoveCraftHitListItemFromAllPlayers;
        // The own character's death flies the pooled kill camera to its killer.
        Kestrune.Characters.LocalPlayer.KillCamera = Kestrune.Characters.DeadCamEffect.Take;
        // The own character's crafts drive the round's own player and HUD.
        Kestrune.Crafts.LocalSurroundings.Current = Kestrune.Crafts.LocalSurroundings.Default;
        InstallQuality();
    }

    static GameObject? LoadTemplate(string name) => Resources.Load<GameObject>(name);

    // The stored level applies at once; a later level, the player's or the frame rate's, applies and is kept.
    static void InstallQuality()
    {
        QualityLevels.Changed -= OnQualityChanged;
        QualityLevels.Changed += OnQualityChanged;
        RestoreQuality();
        QualityLevels.ApplyCurrent();
    }

    /// <summary>Makes the stored level and whether the player chose it current (start-up, before the window opens).</summary>
    public static void RestoreQuality()
    {
        var preferences = SessionPlatform.Preferences;
        QualityLevels.Restore(preferences.GetInt(QualityLevels.PrefKey, QualityLevels.current), preferences.GetInt(QualityLevels.ChosenPrefKey, 0) == 1);
    }

    static void OnQualityChanged(int level, bool applyExpensiveChanges)
    {
        QualityLevels.ApplyCurrent();
        var preferences = SessionPlatform.Preferences;
        preferences.SetInt(QualityLevels.PrefKey, level);
        preferences.SetInt(QualityLevels.ChosenPrefKey, QualityLevels.chosenByPlayer ? 1 : 0);
        preferences.Save();
    }

    /// <summary>Starts the error reporter, the webhook sender and the test upload that the settings switch on; once per process.</summary>
    public static void StartDiagnostics(DiagnosticSettings settings) => DiagnosticsStartup.Start(settings);

    /// <summary>
    /// Reads the settings file, the environment and the command line once for every group of settings: the
    /// battle's take effect at once, the diagnostics' come back for <see cref="StartDiagnostics"/>.
    /// </summary>
    public static DiagnosticSettings ApplySettings(string? filePath, Func<string, string?> environment,
        IReadOnlyDictionary<string, string> commandLine, List<string> warnings)
    {
        var values = ProgramSettings.Read(filePath, environment, commandLine,
            [.. DiagnosticSettings.Names, .. BattleSettings.Names, .. Kestrune.Screens.AccountLinks.Names, .. Kestrune.Screens.MatchSettings.Names, .. Kestrune.Screens.LauncherSettings.Names], warnings, BattleSettings.Numbers);
        BattleSettings.From(values, warnings).Apply();
        Kestrune.Screens.AccountLinks.From(values, warnings).Apply();
        Kestrune.Screens.MatchSettings.From(values, warnings).Apply();
        Kestrune.Screens.LauncherSettings.From(values, warnings).Apply();
        return DiagnosticSettings.From(values, warnings);
    }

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
