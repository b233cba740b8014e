/*
 * Drives a local-play round on a headless host, frame by frame, and checks its states, its side
 * effects and its ways out. A round test builds a map and a BattleManager with StartLocal, steps
 * to the countdown with RunToCountdown, then moves game time on by chosen amounts. The fakes write
 * what the round does into one shared Log, so most checks compare log lines, often in exact order,
 * and clear the log between phases. The round also lives in static places (singletons, report and
 * title hooks), which the constructor and Dispose put back, since xUnit makes a new instance of
 * the class for each test case.
 */
using System.Globalization;
using Kestrune.Battle;
using Kestrune.Engine;
using Kestrune.Engine.Content;
using Kestrune.Engine.Input;
using Kestrune.Engine.Localization;
using Kestrune.Framework;
using Kestrune.Framework.UI;
using Kestrune.Net;
using Kestrune.Protocol.Game;
using Kestrune.Session;
using Kestrune.Tests.Session;
using Object = Kestrune.Engine.Object;
using State = Kestrune.Battle.BattleManager.BattleState;

namespace Kestrune.Tests.Battle;

/// <summary>The round on the headless host in local play: the start-up routine, its clocks, the end, the exits and the release.</summary>
public sealed class RoundFlowTests : IDisposable
{
    /// <summary>
    /// Created before the fakes and disposed after them, so the framework is still there while the
    /// fakes are taken down.
    /// </summary>
    readonly SessionFixture fx = new();
    readonly RoundFakes fakes = new();

    public RoundFlowTests()
    {
        NetBattle.Close();
        NetBattle.ReleaseInstance();
    }

    public void Dispose()
    {
        // The guards are needed because some cases, such as the ranking sounds, never create a
        // battle, and others have already released the room. DestroyImmediate is used because no
        // further frame is stepped here.
        if (BattleManager.ExistInstance()) Object.DestroyImmediate(BattleManager.I.gameObject);
        if (NetBattleRoom.ExistInstance()) Object.DestroyImmediate(NetBattleRoom.I.gameObject);
        NetBattle.ResetLocalPlay();
        LocalizationManager.Clear();
        ErrorReportContext.Battle = null;
        TitleReturn.BattleGotoTitle = null;
        fakes.Dispose();
        fx.Dispose();
    }

    List<string> Log => fakes.Log;

    /// <summary>
    /// One call is one frame, however long: Step(6.1) is a single frame of 6.1 s, not 366 short
    /// ones. Tests that need several frames must loop.
    /// </summary>
    void Step(double seconds = 1.0 / 60) => fx.Framework.Step(seconds);

    /// <summary>
    /// Valid spawn indexes are 0 and 1. The local player is created at point 0, which the log shows
    /// as "create 1 at &lt;1, 0, 2&gt;", and the revive test relies on index 2 lying just outside
    /// the list.
    /// </summary>
    const string TwoPoints = """{ "blocks": [ { "position": [0, -0.5, 0], "size": [40, 1, 40] } ], "spawnPoints": [[1, 0, 2], [5, 0, 5]] }""";

    // The map scene: its level, then the controller from the loader list in local play.
    BattleManager StartLocal(string level = TwoPoints)
    {
        // The order matters: the level and the local room must be in place before the component is
        // added, because the battle already reports its room ID before any frame has been stepped.
        MapLevelBuilder.Build(MapLevel.Read(level, "test", new ContentErrors()));
        NetBattleRoom.StartLocalPlay();
        return new GameObject("BattleManager").AddComponent<BattleManager>();
    }

    // Steps until the countdown has begun, recording each state seen at the end of a frame.
    List<State> RunToCountdown(BattleManager battle)
    {
        // Starts with the state before the first frame; otherwise the list would miss it if the
        // first step already changed it.
        var seen = new List<State> { battle.battleState };
        // The limit of 60 frames, one second of game time, turns a round that hangs into a failed
        // assertion in the caller instead of an endless loop.
        for (int i = 0; i < 60 && battle.battleState != State.countdown; i++)
        {
            Step();
            // Adds a state only when it differs from the last one, so the list holds transitions
            // and not frames. A state entered and left within one frame is not recorded.
            if (seen[^1] != battle.battleState) seen.Add(battle.battleState);
        }
        return seen;
    }

    // Records the round's state as each frame's updates see it.
    sealed class UpdateProbe : MonoBehaviour
    {
        /// <summary>
        /// Samples during Update, whereas RunToCountdown samples after the whole frame. The
        /// difference shows how many frames ran under a state and not just that it occurred.
        /// </summary>
        public readonly List<State> seen = [];
        public override void Update() => seen.Add(BattleManager.I.battleState);
    }

    [Fact]
    public void Local_play_passes_both_polls_at_once_and_still_counts_down_six_game_seconds()
    {
        var battle = StartLocal();
        var probe = new GameObject("Probe").AddComponent<UpdateProbe>();

        var seen = RunToCountdown(battle);

        // Both polls pass at once; between them the players just enabled take two whole frames under the
        // loading blocker, and the countdown begins in the frame after them.
        Assert.Equal([State.initialize, State.waitingForServer, State.countdown], seen);
        // Three samples for two whole frames of waiting: the frame in which the countdown begins
        // still shows waitingForServer to its Update, as the state changes later in that frame.
        Assert.Equal(3, probe.seen.Count(s => s == State.waitingForServer));
        Assert.Equal(["effects init", "LogActive True", "mine count 0", "playlist BattleStartBgm", "ignore touch",
            "create 1 at <1, 0, 2>", "screen assets", "crosshair assets", "1 init", "rank bar 1",
            "effect waitForStart text Txt_Goal 'BattleNotice/GameStartDeadLine'", "effect waitForStart play"], Log);
        Assert.True(battle.IsLoaded);

        Log.Clear();
        Step(1.0);
        Assert.Equal(["sound battleReady"], Log);  // 1 s in; the start sound follows 5 s later
        // 1.0 + 4.9 = 5.9 s, just short of the six seconds; the next 0.2 s makes 6.1 s and crosses
        // the limit.
        Step(4.9);
        Assert.Equal(State.countdown, battle.battleState);
        Step(0.2);
        Assert.Equal(State.playing, battle.battleState);
        // Sorted before comparing, so this checks which things happened and how often, but not
        // their order. "sound battleReady" is still in the list because the log was last cleared
        // before the first second.
        Assert.Equal(["effect waitForStart release", "minimap", "minimap target", "sound battleReady", "sound fx_battle_start"], Log.Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// Missing settings must not stop the start-up routine: the gas is left out, yet the step after
    /// it, the minimap, still runs.
    /// </summary>
    [Fact]
    public void Local_play_without_server_settings_logs_once_skips_the_gas_and_goes_on_to_the_minimap()
    {
        var battle = StartLocal();
        RunToCountdown(battle);
        Step(6.1);

        Assert.Equal(State.playing, battle.battleState);
        Assert.DoesNotContain("gas init", Log);
        Assert.Contains("minimap", Log);
        Assert.Equal(1, fx.CountChannel("Local play without KRServerSetting"));
    }

    [Fact]
    public void Local_play_with_server_settings_starts_the_gas()
    {
        // Created before the round, so that the start-up finds the settings when it looks for
        // them.
        new GameObject("KRServerSetting").AddComponent<KRServerSetting>().gaszone_damage = 5;
        var battle = StartLocal();
        RunToCountdown(battle);
        Step(6.1);

        // Drops the lines before "gas init" and takes two, so the minimap has to follow the gas
        // directly. Without a gas line the sequence would be empty and the check would fail.
        Assert.Equal(["gas init", "minimap"], Log.SkipWhile(l => l != "gas init").Take(2));
        // Local play's own read of the map's settings is a normal run: no error line.
        Assert.DoesNotContain(fx.Framework.Lines, l => l.Type is LogType.Error or LogType.Exception);
    }

    [Theory]
    [InlineData(1, "Be the last one standing!")]
    [InlineData(4, "Survive in the top 4: the final four win!")]
    [InlineData(2, "Survive in the top 2 to win!")]
    [InlineData(5, "Survive in the top 5 to win!")]
    public void The_start_notice_names_the_cut_line(int cutline, string text)
    {
        // The notice is looked up in the localization tables, so these must be loaded first.
        // Dispose clears them again for the next test.
        Assert.True(LocalizationManager.LoadBuiltIn());
        Assert.Equal(text, BattleManager.StartNotice(cutline));
    }

    [Fact]
    public void A_map_without_spawn_points_refuses_the_round_with_the_back_to_lobby_message()
    {
        var battle = StartLocal("""{ "blocks": [] }""");

        // Ten frames are stepped to show that the round stays refused: the state does not move on,
        // no player is created, and the error is logged once rather than on each frame.
        for (int i = 0; i < 10; i++) Step();

        Assert.Equal(State.initialize, battle.battleState);
        Assert.DoesNotContain(Log, l => l.StartsWith("create", StringComparison.Ordinal));
        Assert.Contains("effect disconnectedGame text - 'Errors/MapWithoutSpawnPoint'", Log);
        Assert.Equal(1, fx.CountChannel("The map has no spawn points"));
    }

    [Fact]
    public void Local_GotoLobby_releases_and_quits_and_a_second_release_only_hides_again()
    {
        var battle = StartLocal();
        RunToCountdown(battle);
        // Taken before the release, which empties gamePlayerInfos; afterwards there would be no
        // way to reach the object and check that it is gone.
        var player = battle.gamePlayerInfos[0].player.gameObject;
        TimeScheduler.Add(100f, () => Log.Add("scheduled"));
        Log.Clear();

        battle.GotoLobby();
        Step();

        Assert.Equal(["release (camera or gas)", "mines timed out", "release (camera or gas)", "stop sounds"], Log);
        Assert.False(player.Exists());
        Assert.Empty(battle.gamePlayerInfos);
        Assert.False(NetBattleRoom.ExistInstance());
        // The battle's object is switched off, not destroyed, which is why ReleaseBattleManager
        // can be called on it again below.
        Assert.False(battle.gameObject.activeSelf);
        Assert.False(fakes.screen.gameObject.activeSelf);

        Log.Clear();
        // Shown again by hand, because the first release has already hidden it and the second hide
        // could not be seen otherwise.
        fakes.screen.gameObject.SetActive(true);
        battle.ReleaseBattleManager();
        Assert.Equal(["release (camera or gas)"], Log);  // the gas zone again, nothing else
        Assert.False(fakes.screen.gameObject.activeSelf);
        Step(200);
        Assert.DoesNotContain("scheduled", Log);  // the first release cleared the scheduler
        Assert.True(fx.Framework.Host.Runner.QuitRequested);  // local play has no lobby to go back to
    }

    /// <summary>
    /// Survival is checked before rank: a dead player gets the "out" sound even with rank 2 or -1.
    /// For a living one, ranks 1 and 4 have numbered sounds, 5 is already out, and 0 or below gives
    /// no sound at all.
    /// </summary>
    [Theory]
    [InlineData(true, 4, "fx_ranking_4")]
    [InlineData(true, 1, "fx_ranking_1")]
    [InlineData(true, 5, "fx_ranking_out")]
    [InlineData(false, 2, "fx_ranking_out")]
    [InlineData(true, 0, null)]
    [InlineData(true, -1, null)]
    [InlineData(false, -1, "fx_ranking_out")]
    public void The_ranking_sound_follows_rank_and_survival(bool alive, int rank, string? sound) =>
        Assert.Equal(sound, BattleManager.RankingSound(new TBattlePlayerResultInfo { Is_alive = alive, Rank = (sbyte)rank }));

    /// <summary>
    /// The previous league mode counts only when the state is PROMOTION_MODE: the same state then
    /// gives promotion, demotion or normal. With other states it is ignored, so PROMOTION_FAILED
    /// after a DEMOTION_MATCH still shows rankPromotion.
    /// </summary>
    [Theory]
    [InlineData(PROMOTION_STATE.PROMOTION_SUCCESSED, PROMOTION_MODE.NONE, "rankPromotion")]
    [InlineData(PROMOTION_STATE.PROMOTION_FAILED, PROMOTION_MODE.DEMOTION_MATCH, "rankPromotion")]
    [InlineData(PROMOTION_STATE.PROMOTION_MODE, PROMOTION_MODE.PROMOTION_MATCH, "rankPromotion")]
    [InlineData(PROMOTION_STATE.DEMOTION_FAILED, PROMOTION_MODE.NONE, "rankDemotion")]
    [InlineData(PROMOTION_STATE.PROMOTION_MODE, PROMOTION_MODE.DEMOTION_MATCH, "rankDemotion")]
    [InlineData(PROMOTION_STATE.PROMOTION_MODE, PROMOTION_MODE.NONE, "rankNormal")]
    [InlineData(PROMOTION_STATE.NONE, PROMOTION_MODE.PROMOTION_MATCH, "rankNormal")]
    public void The_rank_popup_follows_the_promotion_state_and_the_previous_league_mode(PROMOTION_STATE state, PROMOTION_MODE previous, string popup) =>
        Assert.Equal(popup, BattleManager.RankPopup(state, previous));

    [Fact]
    public void The_result_runs_the_game_over_sequence_on_game_time_and_the_popups_in_order()
    {
        var battle = StartLocal();
        RunToCountdown(battle);
        Step(6.1);
        // The result is handed in after the end of the round, and the log is cleared in between so
        // that only the game-over sequence is compared.
        battle.BattleEnd(isTimeOver: true);
        Assert.Equal(State.end, battle.battleState);
        Log.Clear();
        var result = new TBattleResult { Info = new TBattlePlayerResultInfo { Is_alive = true, Rank = 2, Promotion_state = PROMOTION_STATE.PROMOTION_MODE } };

        battle.BattleResult(result);
        battle.BattleResult(result);  // a second result is ignored
        // At 4.4 s the popup is not due yet. At 4.6 s only the kill camera holds it back, and one
        // frame after the camera ends it opens.
        Step(4.4);
        Assert.DoesNotContain("popup result", Log);
        fakes.world.KillCamera = true;
        Step(0.2);
        Assert.DoesNotContain("popup result", Log);  // waits for the kill camera
        fakes.world.KillCamera = false;
        Step();
        Assert.Equal(["stop sounds", "disable layouts", "sound fx_ranking_2", "popup result", "1 default weapon"], Log);

        Log.Clear();
        // Closing a popup is what leads to the next step, so the test walks the chain by closing:
        // result, record, and so on up to the rank popup.
        fakes.screen.Close();
        Assert.Equal(["1 game-over pose <54.0, 4.1, 60.0> 55 victory", "camera teleport", "gas disappear", "popup record"], Log);
        fakes.screen.Close();
        fakes.screen.Close();
        Assert.Equal("popup rankNormal", Log[^1]);  // no league before the battle
        Log.Clear();
        fakes.screen.Close();
        Assert.False(battle.LocalPlayer!.gameObject.activeSelf);
        // The final popup is scheduled and not opened by Close itself, so time has to pass and the
        // scheduler has to be run by hand before it appears.
        Step(0.1);
        TimeScheduler.Update();  // the application root's pump
        Assert.Equal("popup finalResult", Log[^1]);
    }

    /// <summary>
    /// Holds just the speed factor, starting at 1 so that both a raise and a cut can be seen.
    /// </summary>
    sealed class Hub : IVirtualInputHub
    {
        public float GamePadSpeedFactor { get; set; } = 1f;
    }

    // A local round in play, the debug keys read from the keyboard as the program's start-up wires them.
    BattleManager Playing(bool debugKeys)
    {
        var battle = StartLocal();
        RunToCountdown(battle);
        Step(6.1);
        Assert.Equal(State.playing, battle.battleState);
        // The switch and the input hooks are static and are set only once the round is playing, so
        // no debug key can act during start-up. The log is then cleared, leaving only what the
        // keys cause.
        DebugKeys.On = debugKeys;
        BattleParts.CheatKeyDown = DebugKeyboard.IsKeyJustDown;
        BattleParts.GamePadDPad = DebugKeyboard.ReadDPad;
        Log.Clear();
        return battle;
    }

    // Frames of 0.05 s: each holds two or three physics steps.
    void Hold(KeyCode key, int frames = 3)
    {
        var input = fx.Framework.Host.Input;
        input.Press(key);
        for (int i = 0; i < frames; i++) Step(0.05);
        input.Release(key);
        // One more frame after the release lets the key be seen as up, so that the next Hold
        // counts as a new press.
        Step(0.05);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_debug_key_held_over_many_physics_steps_acts_once_per_press_and_only_when_switched_on(bool on)
    {
        Playing(on);

        Hold(KeyCode.F1);
        Hold(KeyCode.F1);
        Hold(KeyCode.F3, frames: 1);

        // Each F1 press lasts 3 × 0.05 = 0.15 s, seven or eight physics steps of 0.02 s, yet heals
        // once. The F3 press shows that a single frame is enough, and with the switch off the log
        // stays empty.
        Assert.Equal(on ? ["1 heal 500", "1 heal 500", "1 gear 50 field"] : [], Log);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(-1, 0)]
    [InlineData(2, 0)]
    public void The_debug_revive_sends_the_chosen_point_and_an_index_outside_the_list_point_0_with_its_log_line(int chosen, int sent)
    {
        Playing(true);
        Hold(KeyCode.F5);
        Assert.Equal(["popup regen"], Log);

        // Calls the popup's callback as a choice in it would. Until then only the popup has been
        // logged, so opening it revives nobody.
        fakes.screen.Regen!(chosen);

        Assert.Equal("1 revive at " + sent.ToString(CultureInfo.InvariantCulture), Log[^1]);
        // Chosen and sent are equal only for the index inside the list, where no line may be
        // logged; -1 and 2 fall back to point 0 with one line each. The invariant culture keeps
        // the minus sign of -1 the same on every machine.
        Assert.Equal(chosen == sent ? 0 : 1, fx.CountChannel("[KESTRUNE-278]GetSpawnTransform spawnPointList out of range : " + chosen.ToString(CultureInfo.InvariantCulture)));
    }

    [Fact]
    public void The_d_pad_sets_the_game_pad_speed_and_steps_it_within_half_and_one_and_a_half()
    {
        Playing(true);
        var hub = new Hub();
        BattleParts.InputHub = () => hub;
        var input = fx.Framework.Host.Input;

        input.SetGamepadAxis(GamepadAxis.DPadY, 1);
        Step(0.05);
        Assert.Equal(1f, hub.GamePadSpeedFactor);  // no game pad is active yet

        input.gamepadConnected = true;
        Step(0.05);
        // Up is still held from before, so connecting the pad is enough: the factor jumps to 1.5
        // at once instead of climbing in steps.
        Assert.Equal(1.5f, hub.GamePadSpeedFactor);
        input.SetGamepadAxis(GamepadAxis.DPadY, 0);
        input.SetGamepadAxis(GamepadAxis.DPadX, -1);
        Step(0.02);
        Assert.Equal(1.4f, hub.GamePadSpeedFactor, 3);  // 0.1 less per physics step while held
        // Nine steps of 0.1 lead from 1.4 to 0.5, and a held second contains more than that, so
        // the value shows the lower limit and not the end of the subtraction.
        Step(1);
        Assert.Equal(0.5f, hub.GamePadSpeedFactor, 3);
        input.SetGamepadAxis(GamepadAxis.DPadX, 0);
        input.SetGamepadAxis(GamepadAxis.DPadY, -1);
        Step(0.05);
        Assert.Equal(0.5f, hub.GamePadSpeedFactor);
        input.ReleaseAll();
        input.gamepadConnected = false;
    }

    [Fact]
    public void While_it_lives_the_battle_names_itself_to_error_reports_the_camera_targets_and_the_title_return()
    {
        var battle = StartLocal();
        IBattleReportSource? report = ErrorReportContext.Battle;
        Assert.Same(battle, report);
        Assert.Equal("localplayer_room", report!.RoomID);
        // The report source is registered before a player exists, so a reader must accept null for
        // the class name until the start-up has created one.
        Assert.Null(report.LocalPlayerClassName);  // no local player yet
        RunToCountdown(battle);
        Assert.Equal("SILENT_HUNTER", report.LocalPlayerClassName);
        Assert.Equal(1, CameraTargetPlayer.LocalPlayerPlayerID);

        Assert.NotNull(TitleReturn.BattleGotoTitle);
        // Calls the hook as the title return would. The release it causes must also clear both
        // static hooks, or they would keep pointing at a finished battle.
        TitleReturn.BattleGotoTitle!();

        Assert.True(battle.isReleased);
        Assert.True(fx.Framework.Host.Runner.QuitRequested);  // local play has no title to go back to
        Assert.Null(ErrorReportContext.Battle);
        Assert.Null(TitleReturn.BattleGotoTitle);
    }
}
