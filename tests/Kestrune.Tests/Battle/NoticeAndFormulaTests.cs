/*
 * Tests the battle's notices, scores, timer and formulas without a server, on a framework host
 * whose time moves when a test steps it. Notices and sounds end up as text lines in the log of the
 * shared fakes, and the tests compare those lines, often by taking what was added since a
 * remembered count. Kill series and timer cases step through level or real time and note the
 * moment of each line. Lane tests go through a battle controller, while points and formulas are
 * checked by direct calls.
 */
using System.Globalization;
using System.Numerics;
using Kestrune.Battle;
using Kestrune.Engine;
using Kestrune.Engine.UI;
using Kestrune.Framework.Tables;
using Kestrune.Protocol.Game;
using Kestrune.Tests.Framework;
using Object = Kestrune.Engine.Object;

namespace Kestrune.Tests.Battle;

/// <summary>Kill series and their delayed notices on level time, the scoreboard points, the notice lanes, the timer and the formulas.</summary>
public sealed class NoticeAndFormulaTests : IDisposable
{
    /// <summary>
    /// Supplies the stepped time and the engine objects; disposed last because the room and the
    /// fakes are torn down while it still stands.
    /// </summary>
    readonly FrameworkHost fx = new();
    readonly RoundFakes fakes = new();

    public void Dispose()
    {
        // Tests that use Controller start local play and leave a room behind; others may have
        // none, so its existence is asked first.
        if (NetBattleRoom.ExistInstance()) Object.DestroyImmediate(NetBattleRoom.I.gameObject);
        fakes.Dispose();
        fx.Dispose();
    }

    List<string> Log => fakes.Log;

    /// <summary>
    /// Filtered from the log on each read, so it shows the state at that moment.
    /// </summary>
    string[] Played => fakes.Lines("play notice");

    // Kill times and a death time (level seconds, -1 for none) of the local player, stepped in quarter seconds;
    // the notices and sounds its summary gives, with the level second at which each came.
    [Theory]
    [InlineData("0,1", -1, false, "2.5 notice Middle_Normal midSameTimeKill_arg1 2|2.5 sound fx_2kill_sametime", 2)]
    [InlineData("0,1,3", -1, false, "2.5 notice Middle_Normal midSameTimeKill_arg1 2|2.5 sound fx_2kill_sametime|4.5 notice Middle_Normal midSeriesKill_arg1 3|4.5 sound fx_continue_3kill", 3)]
    [InlineData("0,2", -1, false, "1.5 notice Middle_Normal enemykill|3.5 notice Middle_Normal midSeriesKill_arg1 2|3.5 sound fx_continue_2kill", 2)]
    [InlineData("0", -1, true, "", 1)]
    [InlineData("0", 1, false, "", 0)]
    [InlineData("0,0,0,0", -1, false, "1.5 notice Middle_Normal midSameTimeKill_arg1 4", 4)]
    [InlineData("0,0,0", -1, false, "1.5 notice Middle_Normal midSameTimeKill_arg1 3|1.5 sound fx_3kill_sametime", 3)]
    public void Kill_series_notices_wait_for_the_group_to_close(string kills, double death, bool firstKill, string expected, int series)
    {
        // A group closes 1.5 seconds after its last kill. Kills at 0 and 1 are one group,
        // announced at 2.5; kills at 0 and 2 are two groups, announced at 1.5 and 3.5, the second
        // as a series of 2. A death at 1 comes before the closing time, so nothing is announced
        // and the series is 0.
        var summary = new BattlePlaySummary(null) { isFirstKill = firstKill };
        var at = kills.Split(',').Select(k => double.Parse(k, CultureInfo.InvariantCulture)).ToList();
        double start = Time.timeSinceLevelLoad;
        var seen = new List<string>();
        // Covers 0 to 7 seconds, beyond the latest expected notice at 4.5, so that an extra or
        // repeated notice would show up.
        for (int q = 0; q <= 28; q++)
        {
            double t = q * 0.25;
            // Comparing doubles for equality works because quarter seconds are exact in binary.
            // Equal times in the list count as separate kills, and a death time of -1 matches no
            // step.
            foreach (var k in at)
                if (k == t) summary.IncreaseKillCount();
            if (death == t) summary.OnDeath();
            // Remembering the count lets the new lines be stamped with the time of this very
            // check. The step follows afterwards, so a kill and the check at the same time see the
            // same clock.
            int before = Log.Count;
            summary.UpdateCheckNotice();
            foreach (var line in Log.Skip(before)) seen.Add(t.ToString(CultureInfo.InvariantCulture) + " " + line);
            fx.Step(0.25);
            // Guards the time stamps: they are computed from the loop counter and are right only
            // if level time moved by exactly one step.
            Assert.Equal(start + t + 0.25, Time.timeSinceLevelLoad, 3);
        }

        Assert.Equal(expected, string.Join("|", seen));
        Assert.Equal(series, summary.seriesKillCount);
    }

    [Fact]
    public void Points_count_kills_whole_damage_first_kill_boxes_and_field_gear_but_not_kill_gear()
    {
        var go = new GameObject("p");
        var p = go.AddComponent<FakeCharacter>();
        p.Setup(2, false, Log);
        p.Summary.totalKillCount = 2;
        p.Summary.give_damage = 37.9f;
        // Kill gear goes in before the first refresh but can show itself only in the last one,
        // where gear has a point value: 50 at 2 points would add 100.
        p.Summary.AddGear(50, GearType.kill);
        var row = new PlayerSummary(p);

        row.Refresh(new TBattleSettings { Point_kill = 10, Point_damage = 1 });
        // Two kills at 10 points make 20, and 37.9 damage counts as 37, which gives 57.
        Assert.Equal((57, 2), (row.Point, row.KillCount));
        row.Refresh(null);
        Assert.Equal(57, row.Point);  // without settings the points stay
        p.Summary.getLuckyBoxCount = 1;
        p.Summary.isFirstKill = true;
        p.Summary.AddGear(3, GearType.field);
        row.Refresh(new TBattleSettings { Point_kill = 10, Point_damage = 1, Point_first_kill = 100, Point_lucky_box = 1000, Point_gear = 2 });
        // On top of the 57 come 100 for the first kill, 1000 for one box and 6 for three field
        // gear at 2 points.
        Assert.Equal(57 + 100 + 1000 + 6, row.Point);
    }

    // The controller for its notice queue; the map has no spawn points, so its round stops at the start.
    BattleManager Controller()
    {
        NetBattleRoom.StartLocalPlay();
        var battle = new GameObject("BattleManager").AddComponent<BattleManager>();
        return battle;
    }

    [Fact]
    public void A_lane_plays_its_lowest_level_first_and_the_next_only_after_that_one_ended()
    {
        var battle = Controller();
        // The second argument is the lane, the third the level. Both notices share lane 1, and the
        // one queued first has the higher level, so playing in order of arrival would fail the
        // test.
        battle.ShowNoti("notiText0", 1, 2, null, Vector3.Zero, Quaternion.Identity);
        battle.ShowNoti("notiText1", 1, 1, null, Vector3.Zero, Quaternion.Identity);

        fx.Step(0.1);
        Assert.Empty(Played);  // held 0.2 s after the last one queued
        // Now 0.25 seconds after queuing, past the 0.2 second hold.
        fx.Step(0.15);
        Assert.Equal(["play notice notiText1"], Played);
        // A whole second more changes nothing: the lane waits for the end of the effect, not for
        // time to pass.
        fx.Step(1);
        Assert.Equal(["play notice notiText1"], Played);

        // The fake effects do not finish by themselves; calling the stored end callback plays the
        // part of the effect ending. The next notice starts on the step after it.
        var (item, end) = fakes.effects.Playing[0];
        end(item);
        fx.Step();
        Assert.Equal(["play notice notiText1", "play notice notiText0"], Played);
    }

    [Fact]
    public void A_notice_whose_effect_does_not_exist_is_removed_at_once()
    {
        var battle = Controller();
        // Put in lane 0, away from the text notice in lane 2, so that the empty lane and the
        // playing one can be checked separately.
        battle.ShowNoti("noSuchNotice", 0, 1, null, Vector3.Zero, Quaternion.Identity);
        battle.ShowNotiString("hello", true);

        fx.Step(0.3);

        Assert.Empty(battle.NoticeLane(0));
        Assert.Equal(["play notice notiText0"], Played);
        // The text notice is still in its lane while it plays, unlike the missing one.
        Assert.Equal("hello", Assert.Single(battle.NoticeLane(2)).notiText);
    }

    // The timer with its widgets, stepped in whole real seconds; the warnings with the seconds left at each.
    (BattleTimer Timer, List<string> Seen) RunTimer(int playTime, int seconds)
    {
        var go = new GameObject("BattleTimer");
        var timer = go.AddComponent<BattleTimer>();
        var frame = new GameObject("TimeFrame");
        timer.time = new GameObject("Time").AddComponent<Text>();
        // The time text needs a parent, because the timer hides that parent and not the text
        // itself when the last seconds begin.
        timer.time.transform.SetParent(frame.transform, false);
        timer.lastTimeEffect = new GameObject("Last");
        timer.lastTime = timer.lastTimeEffect.AddComponent<Text>();
        timer.lastTimeXlEffect = new GameObject("LastXl");
        timer.lastTimeXl = timer.lastTimeXlEffect.AddComponent<Text>();
        // Both last-seconds displays start hidden, so one found active later was switched on by
        // the timer.
        timer.lastTimeEffect.SetActive(false);
        timer.lastTimeXlEffect.SetActive(false);
        var seen = new List<string>();
        timer.StartTimer(playTime);
        for (int s = 0; s < seconds; s++)
        {
            // Lines are stamped with the timer's own second after the step, not with the loop
            // counter, so the lists show when the timer believed it gave the warning.
            int before = Log.Count;
            fx.Step(1.0);
            foreach (var line in Log.Skip(before)) seen.Add(timer.second + " " + line);
        }
        return (timer, seen);
    }

    [Fact]
    public void A_ten_minute_round_warns_at_three_two_and_one_minute_left_and_ends_after_the_whole_play_time()
    {
        // The displayed count is play time minus 5 minus the seconds passed: 600 - 5 - 415 = 180,
        // so the three minute warning comes at 415, and the others at 475 and 535. Running 700
        // seconds goes 100 past the end, to show that the timer stops.
        var (timer, seen) = RunTimer(600, 700);

        Assert.Equal(["415 notice Top_Normal topOneMinuteLaterBattleEnd 3", "415 sound fx_hurry_up_1min",
            "475 notice Top_Normal topOneMinuteLaterBattleEnd 2", "475 sound fx_hurry_up_1min",
            "535 notice Top_Normal topOneMinuteLaterBattleEnd 1", "535 sound fx_hurry_up_1min"], seen);
        Assert.Equal(600, timer.second);  // stopped once the play time had passed
        Assert.False(timer.lastTimeXlEffect!.activeSelf);
    }

    [Fact]
    public void The_count_shows_the_last_thirty_and_the_last_five_seconds_and_reaches_zero_five_seconds_early()
    {
        // 600 - 5 - 565 = 30, the first second of the small count.
        var (timer, _) = RunTimer(600, 565);  // 30 s left
        Assert.True(timer.lastTimeEffect!.activeSelf);
        Assert.False(timer.time!.transform.parent!.gameObject.activeSelf);
        Assert.Equal("30", timer.lastTime!.text);

        // At 590 seconds the count is 5, where the large display takes over from the small one.
        for (int i = 0; i < 25; i++) fx.Step(1.0);  // 5 s left
        Assert.True(timer.lastTimeXlEffect!.activeSelf);
        Assert.False(timer.lastTimeEffect.activeSelf);
        Assert.Equal("5", timer.lastTimeXl!.text);
        for (int i = 0; i < 5; i++) fx.Step(1.0);
        // The count is 0 at 595 seconds, while the round itself has 5 seconds to go.
        Assert.Equal(("0", 595), (timer.lastTimeXl.text, timer.second));
    }

    // Round length; each warning as "second minutes": a mark warns once, as the count passes it, and a round
    // that starts below a mark (a displayed count of play time - 5 s) never warns it.
    [Theory]
    [InlineData(60, "")]
    [InlineData(120, "55 1")]
    [InlineData(150, "25 2|85 1")]
    [InlineData(185, "60 2|120 1")]
    [InlineData(600, "415 3|475 2|535 1")]
    public void Each_minute_mark_warns_once_when_the_time_left_passes_it(int playTime, string warnings)
    {
        // A 60 second round starts its count at 55, under the one minute mark, and so warns of
        // nothing. A 185 second round starts at exactly 180 and does not warn of three minutes
        // either, but passes 120 at second 60 and 60 at second 120.
        var (_, seen) = RunTimer(playTime, playTime + 5);

        // Dropping empty entries turns the empty case into no expected lines. Each "second
        // minutes" pair grows into the notice and its sound, both at the same second.
        var expected = warnings.Split('|', StringSplitOptions.RemoveEmptyEntries).Select(w => w.Split(' '))
            .SelectMany(w => new[] { w[0] + " notice Top_Normal topOneMinuteLaterBattleEnd " + w[1], w[0] + " sound fx_hurry_up_1min" });
        Assert.Equal(expected, seen);
    }

    [Fact]
    public void A_stalled_frame_past_two_marks_warns_only_the_time_left_now()
    {
        var (timer, _) = RunTimer(600, 1);
        int before = Log.Count;
        // Tick is called with a time of its own, which imitates a long frame without stepping the
        // host. One second has already passed, so 470 more makes 471, and 600 - 5 - 471 = 124.
        timer.Tick(Time.realtimeSinceStartup + 470);  // 124 s left: past 3 min
        timer.Tick(Time.realtimeSinceStartup + 540);  // 54 s left: past 2 and 1 min at once
        // One more second without a new mark must add nothing, neither a repeat nor the skipped
        // two minute warning.
        timer.Tick(Time.realtimeSinceStartup + 541);
        Assert.Equal(["notice Top_Normal topOneMinuteLaterBattleEnd 3", "sound fx_hurry_up_1min",
            "notice Top_Normal topOneMinuteLaterBattleEnd 1", "sound fx_hurry_up_1min"], Log.Skip(before));
    }

    [Fact]
    public void Local_plays_zero_play_time_shows_nothing_and_ends_at_once()
    {
        // Three steps are made, so a second that still reads 1 shows that the timer stopped, not
        // that the test looked too early.
        var (timer, seen) = RunTimer(0, 3);
        Assert.Empty(seen);
        Assert.Equal(1, timer.second);  // ended after its first frame, one real second in
        Assert.Equal("", timer.time!.text);
    }

    /// <summary>
    /// With a base of 10, one kill uses the first factor: 10, plus 10 x 2 for the first kill, makes
    /// 30. Four kills run past the three factors and use the last one, giving 20. A factor of 1.55
    /// gives 15.5, cut to 15, where rounding would give 16.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1f, 1.5f, 2f }, 1, true, 30f, 10, 20)]
    [InlineData(new[] { 1f, 1.5f, 2f }, 4, false, 20f, 20, 0)]
    [InlineData(new[] { 1.55f }, 1, false, 15f, 15, 0)]
    public void Kill_gear_is_the_streak_bonus_plus_the_first_kill_bonus_each_truncated(float[] factors, int kills, bool first, float gear, int multi, int firstBonus)
    {
        var table = new GearInitData { gettingValueBaseGear = 10, multipleKillStreak = factors, multipleFirstKill = 2 };
        Assert.Equal(gear, GameFormula.GetGearByKill(table, kills, first, out int m, out int f));
        Assert.Equal((multi, firstBonus), (m, f));
    }

    /// <summary>
    /// 2.5 is the telling case: rounding half up would give 3. The 2.6 case rules out plain
    /// truncation.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(2.6f, 3)]
    public void Damage_rounds_half_to_even_and_is_never_critical(float attack, int damage)
    {
        Assert.Equal(damage, GameFormula.GetDamage(attack, null, out bool critical));
        Assert.False(critical);
    }

    [Fact]
    public void The_formulas_ask_for_the_level_settings_without_creating_them()
    {
        Assert.Equal(0f, GameFormula.GetKillExp());
        Assert.Equal(0f, GameFormula.GetExp(10, 1, 2, false));
        GameFormula.GetDamage(1f, null, out _);
        // Must stand before the settings are first used below, since the point is that the three
        // calls above got their results without them.
        Assert.False(InGameLevelSettingsManager.ExistInstance());

        InGameLevelSettingsManager.I.inGameStatVariable.killExpVariable = 7;
        InGameLevelSettingsManager.I.inGameStatVariable.hitExpVariable = 2;
        InGameLevelSettingsManager.I.inGameStatVariable.lvExpVariable = 4;
        Assert.Equal(7f, GameFormula.GetKillExp());
        // (2 + 2 / 4) x 10 = 25.
        Assert.Equal((2f + 2f / 4f) * 10f, GameFormula.GetExp(10, 1, 3, true));
        // Dispose does not remove the settings, and a later test that expects none would find
        // these.
        Object.DestroyImmediate(InGameLevelSettingsManager.I.gameObject);
    }

    [Fact]
    public void The_per_craft_level_rows_are_found_by_craft_and_a_repeated_craft_keeps_its_first_row()
    {
        var bow = new InGameSelectCraftLevelStat { craftId = CRAFT_ID.BOW, levelData = [new InGameSelectCraftData { damage = 12 }] };
        var sniper = new InGameSelectCraftLevelStat { craftId = CRAFT_ID.SNIPER_RIFLE };
        var bowAgain = new InGameSelectCraftLevelStat { craftId = CRAFT_ID.BOW };
        var go = new GameObject("InGameLevelSettingsManager");
        // The object stays inactive while the component is added and given its rows, so the rows
        // are in place when activation comes.
        go.SetActive(false);
        var settings = go.AddComponent<InGameLevelSettingsManager>();
        settings.inGameSelectCraftStat = [bow, sniper, bowAgain];
        go.SetActive(true);
        try
        {
            Assert.Equal(2, settings.craftObjects.Count);
            // Sameness is checked by reference: the repeated row has the same craft but no level
            // data, so keeping it instead would lose the damage of 12.
            Assert.Same(bow, settings.craftObjects[CRAFT_ID.BOW]);
            Assert.Same(sniper, settings.craftObjects[CRAFT_ID.SNIPER_RIFLE]);
            Assert.Equal(1, fx.CountLines("[KESTRUNE-LEVEL] craft BOW"));
        }
        finally
        {
            // In a finally block because the class's own Dispose does not destroy this object, so
            // a failed assert would leave it behind.
            Object.DestroyImmediate(go);
        }
    }
}
