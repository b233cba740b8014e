/*
 * Brings up a local round without a window or server and gives the screen tests their means to
 * drive it. The constructor builds a level, starts local play, steps the battle into its playing
 * state and only then adds the real battle screen. Nothing moves by itself afterwards: tests
 * advance time with Step, For or Run and reach popups through the screen's list. Much of the setup
 * lives in static fields and singletons, so Dispose must run before another fixture is made.
 */
using Kestrune.Battle;
using Kestrune.Engine;
using Kestrune.Engine.Content;
using Kestrune.Engine.Localization;
using Kestrune.Engine.Storage;
using Kestrune.Framework;
using Kestrune.Framework.Tables;
using Kestrune.Framework.UI;
using Kestrune.Hud;
using Kestrune.Net;
using Kestrune.Protocol.Game;
using Kestrune.Session;
using Kestrune.Tests.Battle;
using Kestrune.Tests.Session;
using Object = Kestrune.Engine.Object;

namespace Kestrune.Tests.Hud.Screens;

/// <summary>
/// A round in local play on the headless host, playing, with the real battle screen (its code-built popups,
/// scoreboard, rank bar and player panel) and the round's other parts faked. Player 1 is the local player;
/// more fake participants join by <see cref="AddPlayer"/>. Frames are 0.02 s.
/// </summary>
public sealed class ScreensFixture : IDisposable
{
    public const double Frame = 0.02;

    public readonly SessionFixture Session = new();
    public readonly RoundFakes Fakes = new();
    public readonly BattleManager Battle;
    public readonly UIBattleScene Screen;
    public readonly List<string> Sounds = [];
    readonly string prefs;

    /// <summary>
    /// One block serves as the floor, and the four spawn points get the indexes 0 to 3 in this
    /// order, which the respawn tests rely on.
    /// </summary>
    const string FourPoints = """{ "blocks": [ { "position": [0, -0.5, 0], "size": [40, 1, 40] } ], "spawnPoints": [[1, 0, 2], [5, 0, 5], [-6, 0, 4], [8, 0, -7]] }""";

    public ScreensFixture()
    {
        // Network state is static, so whatever an earlier test left is closed and released before
        // a new round starts.
        NetBattle.Close();
        NetBattle.ReleaseInstance();
        prefs = Path.Combine(Session.Folder, "preferences.json");
        Preferences.Store = new PreferenceStore(prefs);
        LocalizationManager.LoadBuiltIn();
        MapLevelBuilder.Build(MapLevel.Read(FourPoints, "test", new ContentErrors()));
        NetBattleRoom.StartLocalPlay();
        Battle = new GameObject("BattleManager").AddComponent<BattleManager>();
        // Waits at most 120 frames, 2.4 s of game time, for the countdown. Should it not come, the
        // loop just ends and the assertion below reports it.
        for (int i = 0; i < 120 && Battle.battleState != BattleManager.BattleState.countdown; i++) Step();
        // One long step jumps over the countdown instead of playing it in some 300 frames.
        Step(6.1);
        Assert.Equal(BattleManager.BattleState.playing, Battle.battleState);
        Screen = new GameObject("UIBattleScene").AddComponent<UIBattleScene>();
        BattleParts.Screen = () => Screen;
        BattleParts.Sound = new SoundLog(Sounds);
        // Frames of the usual length, so the smoothed frame time has forgotten the long step.
        For(1.0);
    }

    /// <summary>
    /// Both Play overloads record only the group name and drop the position, so tests can look for
    /// a sound by name alone.
    /// </summary>
    sealed class SoundLog(List<string> log) : IBattleSound
    {
        public void Play(string group) => log.Add(group);
        public void Play(string group, Transform at) => log.Add(group);
        public void StartPlaylist(string name) => log.Add("playlist " + name);
        public void StopAll() { }
    }

    public FakeCharacter Local => (FakeCharacter)Battle.LocalPlayer!;

    /// <summary>
    /// Id, class and team are set before the player joins the battle, so whatever reacts to the
    /// joining sees them complete.
    /// </summary>
    public FakeCharacter AddPlayer(int id, CHARACTER_CLASS cls = CHARACTER_CLASS.SILENT_HUNTER, int team = 0)
    {
        var go = new GameObject("Player" + id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var p = go.AddComponent<FakeCharacter>();
        p.Setup(id, false, Fakes.Log);
        p.Class = cls;
        p.Team = team;
        Battle.GamePlayerAdd(p);
        return p;
    }

    public void Step(double seconds = Frame) => Session.Framework.Step(seconds);

    /// <summary>Steps frames until the condition holds, bounded by 30 s of real time.</summary>
    public bool Run(Func<bool> condition)
    {
        // The limit is wall-clock time, so a condition that never holds ends in false rather than
        // a hang. A condition that already holds costs no frame.
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (!condition())
        {
            if (DateTime.UtcNow > until) return false;
            Step();
        }
        return true;
    }

    /// <summary>Steps for <paramref name="seconds"/> of game time in frames.</summary>
    public void For(double seconds)
    {
        // The small tolerance absorbs rounding in the repeated sum, so 0.2 s gives ten frames and
        // not eleven.
        for (double t = 0; t < seconds - 1e-9; t += Frame) Step();
    }

    /// <summary>
    /// Popups are indexed by their enum value and exist while closed, so a test can fetch one
    /// before it opens.
    /// </summary>
    public T Popup<T>(PopupType type) where T : Kestrune.Framework.UI.AbstractPopup => (T)Screen.popupList[(int)type]!;

    public bool IsOpen(PopupType type) => Screen.popupList[(int)type]!.gameObject.activeSelf;

    /// <summary>The account before and after the battle: the class played and the league standing.</summary>
    public void Account(AccountManager.ClassInfo before, LeagueInfo leagueBefore, LeagueInfo leagueAfter)
    {
        // The reward is applied first and the previous standings are written after it, so the
        // given values stand whatever the call stored there. The level is raised to at least 1,
        // since an empty class info would pass 0.
        AccountManager.I.EndBattleReward(new TBattlePlayerRewardInfo { Acct_lv = 1, Result_gold = 0, Char_lv = Math.Max(1, before.lv), Char_exp = before.exp, Result_league = leagueAfter });
        AccountManager.I.leagueInfoPrev = leagueBefore;
        AccountManager.I.classInfoPrev = before;
    }

    /// <summary>
    /// Level equals argument index, so the first value belongs to level 0.
    /// </summary>
    public static void ClassTable(params int[] needExp)
    {
        var table = new ExpTable();
        for (int i = 0; i < needExp.Length; i++) table.expInfos.Add(new ExpInfo { lv = i, needExp = needExp[i] });
        var go = new GameObject("CharacterSettingsManager");
        go.AddComponent<CharacterSettingsManager>().SetTable(table, new ExpTable());
    }

    /// <summary>
    /// The scene objects go first, while the session that hosts them still exists, and the session
    /// goes last. A test may already have removed a singleton, so each is checked before it is
    /// touched.
    /// </summary>
    public void Dispose()
    {
        if (BattleManager.ExistInstance()) Object.DestroyImmediate(BattleManager.I.gameObject);
        if (NetBattleRoom.ExistInstance()) Object.DestroyImmediate(NetBattleRoom.I.gameObject);
        if (UIBattleScene.ExistInstance()) Object.DestroyImmediate(UIBattleScene.I.gameObject);
        NetBattle.ResetLocalPlay();
        LocalizationManager.Clear();
        ErrorReportContext.Battle = null;
        TitleReturn.BattleGotoTitle = null;
        Kestrune.Engine.Rendering.RenderSettings.Reset();
        Fakes.Dispose();
        Session.Dispose();
    }
}
