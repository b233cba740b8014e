/*
 * Runs the desktop program's non-public StartGame step inside the test process and checks that the
 * static hooks hold the game's own implementations afterwards. The test first plants a marker
 * object, invokes StartGame by reflection with headless options, then builds a table that pairs
 * each hook's name with whether it is set as expected. It fails with the names of the rows that
 * are false. The hooks are shared by the whole process, so Dispose puts them back; a hook added to
 * the table needs its reset there too, or its value reaches later tests.
 */
using System.Reflection;
using Kestrune.Battle;
using Kestrune.Desktop;
using Kestrune.Engine;
using Kestrune.Engine.Content;
using Kestrune.Engine.Hosting;
using Kestrune.Engine.Localization;
using Kestrune.Engine.Rendering;
using Kestrune.Framework;
using Kestrune.Framework.App;
using Kestrune.Framework.Content;
using Kestrune.Framework.Tables;
using Kestrune.Framework.UI;
using Kestrune.Screens;
using Kestrune.Session;

namespace Kestrune.RenderTests.Desktop;

/// <summary>
/// The program's own start-up, as the desktop entry runs it before the first frame, leaves every seam set
/// to the real thing: a seam only tests set is a stub. Add each new seam here.
/// </summary>
[Collection(InProcess.Name)]
public sealed class StartupWiringTests : IDisposable
{
    /// <summary>
    /// xUnit calls this after the test whether it passed or failed, so a start-up that stopped
    /// halfway is undone as well.
    /// </summary>
    public void Dispose()
    {
        PauseResumeSeams.Reset();
        TitleReturn.LobbyGotoTitle = null;
        SessionPlatform.Reset();
        // Loaders and translators go back to functions that find nothing, so later tests do not
        // reach the content this start-up connected.
        ResourceSeam.LoadTemplate = static _ => null;
        ItemSettingsManager.Translate = static _ => null;
        LeagueSettingsManager.Translate = static _ => null;
        FrontEndServices.Current = null;
        LauncherServices.Current = null;
        LocalizationManager.Clear();
        QualityLevels.Restore(2);
        QualitySettings.Reset();
        // Delegates compare by method and target, so this removes the handler StartGame added
        // although the delegate here is a new one. If the handler was never added, nothing
        // happens.
        ContentSeams.LocalPlayStarted -= NetBattleRoom.StartLocalPlay;
        BattleParts.Reset();
        DebugKeys.On = false;
        BattleOptions.LoadingTimeoutSeconds = BattleSettings.DefaultLoadingTimeOut;
        Kestrune.Crafts.CraftKnockBack.Current = Kestrune.Crafts.CraftKnockBack.Default;
        // The hook gets a function that does nothing, not null, so code that calls it needs no
        // check.
        Kestrune.Crafts.CraftHitLists.RemoveFromAllPlayers = static (_, _) => { };
        Kestrune.Characters.LocalPlayer.KillCamera = static () => null;
        Kestrune.Crafts.LocalSurroundings.Current = Kestrune.Crafts.LocalSurroundings.Default;
    }

    /// <summary>Surroundings a test left behind, for the start-up to replace.</summary>
    sealed class LeftOverSurroundings : Kestrune.Crafts.ILocalSurroundings
    {
        /// <summary>
        /// The members of this class do nothing, because only its identity matters: it is an object
        /// that is not LocalSurroundings.Default.
        /// </summary>
        public float CameraUpLimit { get; set; }

        public void SetCameraPreset(Kestrune.Characters.eLocalPlayerCameraTarget preset) { }

        public void SetPitch(float degrees) { }

        public void SetCraftSlotsEnabled(bool enabled) { }

        public void HideMinimapItem(Kestrune.Hud.MinimapItemType type, GameObject target) { }
    }

    /// <summary>
    /// True when the hook is set to a method declared directly in the owner. It serves for methods
    /// this test cannot name to compare with; an unset hook gives false instead of an exception. A
    /// lambda written in the owner would not match, as its method belongs to a nested class.
    /// </summary>
    static bool From(Delegate? seam, Type owner) => seam is not null && seam.Method.DeclaringType == owner;

    // The listeners of a static field-like event, read from its backing field.
    static Delegate[] Listeners(Type type, string name) =>
        (type.GetField(name, BindingFlags.NonPublic | BindingFlags.Static)?.GetValue(null) as Delegate)?.GetInvocationList() ?? [];

    [Fact]
    public void The_desktop_start_up_sets_every_seam()
    {
        // The host lives until the test method ends, so the resource lookups in the table run
        // while it still exists.
        using var host = new HeadlessHost();
        // Without this marker the last row would pass even if StartGame never touched the
        // surroundings, because the default would already be in place.
        Kestrune.Crafts.LocalSurroundings.Current = new LeftOverSurroundings();
        // The method is found by name, so renaming it still compiles; the exception then says what
        // to change instead of leaving a null reference.
        var startGame = typeof(Program).GetMethod("StartGame", BindingFlags.NonPublic | BindingFlags.Static)
            ?? throw new InvalidOperationException("The desktop entry's start-up step is gone: point this test at the new one.");
        // The target is null because the method is static, and the options are its one argument.
        // The local server is switched off so that none starts in the test process. DebugKeys and
        // the loading timeout, given as the text 45, are looked for again in the table as true and
        // 45f.
        startGame.Invoke(null, [new DesktopOptions
        {
            Headless = true,
            StartLocalServer = false,
            DebugKeys = true,
            Settings = new Dictionary<string, string> { ["BattleLoadingTimeOut"] = "45" },
        }]);

        // Code outside the declaring class cannot read an event's listeners, hence the reflection.
        // A field that is not found and an event with no listeners both give an empty array, which
        // makes the matching rows false.
        var qualityListeners = Listeners(typeof(QualityLevels), nameof(QualityLevels.Changed));
        var localPlayListeners = Listeners(typeof(ContentSeams), nameof(ContentSeams.LocalPlayStarted));
        // The typed variable turns the method group into a delegate that Contains can compare with
        // the listeners.
        Action startLocalPlay = NetBattleRoom.StartLocalPlay;
        // These two are compared with the launcher's properties. If LauncherServices.Current is
        // null, the left side is null and the rows are false rather than throwing.
        Func<string?> damagedRecord = KeyChain.DamagedRecordPath, keepDamaged = KeyChain.KeepDamagedRecord;
        // One translator is shared by several hooks, so they are all compared with this same
        // delegate.
        Func<string, string?> translate = LocalizationManager.GetTermTranslation;
        // Each row is worked out while the array is built. Delegates are compared where the
        // expected method can be named, types where start-up creates the object, and references
        // where one particular instance must be in place. The rows that expect null or NoReturn
        // guard the opposite case: start-up must leave those hooks unset.
        var seams = new (string Seam, bool Real)[]
        {
            ("PauseResumeSeams.CheckGate", PauseResumeSeams.CheckGate == (GateCheck)TamberoGate.CheckZEZ),
            ("PauseResumeSeams.FreeGiftRemaining", From(PauseResumeSeams.FreeGiftRemaining, typeof(GameWiring))),
            ("PauseResumeSeams.Translate", PauseResumeSeams.Translate == translate),
            ("PauseResumeSeams.ShowMessage", From(PauseResumeSeams.ShowMessage, typeof(SharedScreens))),
            ("PauseResumeSeams.ShowMessageToKey", From(PauseResumeSeams.ShowMessageToKey, typeof(SharedScreens))),
            ("PauseResumeSeams.BattleGotoLauncher", PauseResumeSeams.BattleGotoLauncher == BattleSessionReturn.GotoLauncher),
            // The lobby scene puts its own return here while it lives (its tests check that); none before.
            ("PauseResumeSeams.LobbyGotoLauncher", ReferenceEquals(PauseResumeSeams.LobbyGotoLauncher, PauseResumeSeams.NoReturn)),
            ("TitleReturn.LobbyGotoTitle", TitleReturn.LobbyGotoTitle is null),
            // A battle names itself here and to the error reports while it lives (its tests check that); none before.
            ("TitleReturn.BattleGotoTitle", TitleReturn.BattleGotoTitle is null),
            ("ErrorReportContext.Battle", ErrorReportContext.Battle is null),
            ("TitleReturn.Session", TitleReturn.Session is AccountSignInSession),
            ("SessionPlatform.Translate", SessionPlatform.Translate == translate),
            ("SessionPlatform.LanguageCode", From(SessionPlatform.LanguageCode, typeof(GameWiring))),
            ("SessionPlatform.Tables", SessionPlatform.Tables is ContentAccountTables),
            ("SessionPlatform.GameRoom", SessionPlatform.GameRoom is NetBattleLink),
            ("SessionPlatform.Maps", SessionPlatform.Maps is BattleMapTable),
            ("SessionPlatform.Preferences", SessionPlatform.Preferences is DevicePreferenceStore),
            ("ItemSettingsManager.Translate", ItemSettingsManager.Translate == translate),
            ("LeagueSettingsManager.Translate", LeagueSettingsManager.Translate == translate),
            ("ResourceSeam.LoadTemplate", ResourceSeam.LoadTemplate(SharedScreens.LoadingPopupTemplate) is { } template
                && ReferenceEquals(template, Resources.Load<GameObject>(SharedScreens.LoadingPopupTemplate))),
            ("QualityLevels.Changed", qualityListeners.Any(d => d.Method.DeclaringType == typeof(GameWiring))),
            // The level follows the measured frames until the player chooses one.
            ("AutoQuality.Install", qualityListeners.Any(d => d.Target is AutoQuality)),
            ("ContentSeams.LocalPlayStarted", localPlayListeners.Contains(startLocalPlay)),
            ("FrontEndServices.Current", FrontEndServices.Current?.Lobby is NetLobbyLink),
            ("LauncherServices.Current", LauncherServices.Current is not null),
            ("LauncherServices.DamagedGuestRecord", LauncherServices.Current?.DamagedGuestRecord == damagedRecord),
            ("LauncherServices.KeepDamagedGuestRecord", LauncherServices.Current?.KeepDamagedGuestRecord == keepDamaged),
            ("SessionPlatform.ReportUserId", SessionPlatform.ReportUserId == (Action<string>)AutoInitialize.SetUserId),
            ("SessionPlatform.ReportUserName", SessionPlatform.ReportUserName == (Action<string>)AutoInitialize.SetUserName),
            // The battle characters and effects: their templates, and hits reported through the game connection.
            ("CharacterTemplates.Register", Resources.Load<GameObject>(Kestrune.Characters.CharacterTemplates.OwnerName(Kestrune.Protocol.Game.CHARACTER_CLASS.SILENT_HUNTER)) is not null
                && Resources.Load<GameObject>(Kestrune.Characters.CharacterBodies.Girl) is not null),
            ("EffectTemplates.Register", Kestrune.Effects.EffectTemplates.Names.All(n => Resources.Load<GameObject>(n) is not null)),
            ("AbstractPlayer.Reports", Kestrune.Characters.AbstractPlayer.Reports is Kestrune.Characters.NetBattleHitReports),
            ("BattleParts.ClassCrafts", BattleParts.ClassCrafts(Kestrune.Protocol.Game.CHARACTER_CLASS.SILENT_HUNTER).FirstOrDefault() == Kestrune.Protocol.Game.CRAFT_ID.BOW),
            // Error reports, webhooks and the test upload start from the settings.
            ("DiagnosticsStartup.Start", DiagnosticsStartup.Settings is not null),
            // The battle's settings come from the same reader: --debug-keys and --setting here.
            ("DebugKeys.On", DebugKeys.On),
            ("BattleOptions.LoadingTimeoutSeconds", BattleOptions.LoadingTimeoutSeconds == 45f),
            ("BattleParts.CheatKeyDown", BattleParts.CheatKeyDown == (Func<CheatKey, bool>)DebugKeyboard.IsKeyJustDown),
            ("BattleParts.GamePadDPad", BattleParts.GamePadDPad == (Func<DPad>)DebugKeyboard.ReadDPad),
            ("CraftKnockBack.Current", Kestrune.Crafts.CraftKnockBack.Current is Kestrune.Effects.BoundKnockBack),
            ("CraftHitLists.RemoveFromAllPlayers", Kestrune.Crafts.CraftHitLists.RemoveFromAllPlayers == BattleManager.RemoveCraftHitListItemFromAllPlayers),
            ("LocalPlayer.KillCamera", Kestrune.Characters.LocalPlayer.KillCamera == (Func<Kestrune.Characters.IKillCamera?>)Kestrune.Characters.DeadCamEffect.Take),
            ("LocalSurroundings.Current", ReferenceEquals(Kestrune.Crafts.LocalSurroundings.Current, Kestrune.Crafts.LocalSurroundings.Default)),
        };

        // Collecting the names first shows all unset hooks in one failure. If only CheckGate were
        // missing, the message would list just "PauseResumeSeams.CheckGate".
        Assert.Empty(seams.Where(s => !s.Real).Select(s => s.Seam));
    }
}
