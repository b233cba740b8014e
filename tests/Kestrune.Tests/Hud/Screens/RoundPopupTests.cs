/*
 * Checks the popups a player can meet while a round is still running: watching other players,
 * choosing a spawn point and changing options. The tests open them through the battle screen or
 * fetch them from it, then press, step frames or set values and read the result. Spawn tests first
 * close some of the fixture's four points, and option tests go through the preference store that
 * the fixture keeps in its own folder.
 */
using Kestrune.Battle;
using Kestrune.Engine;
using Kestrune.Engine.Storage;
using Kestrune.Framework.Prefs;
using Kestrune.Hud;

namespace Kestrune.Tests.Hud.Screens;

/// <summary>The observe, respawn and option popups during the round.</summary>
public sealed class RoundPopupTests : IDisposable
{
    readonly ScreensFixture fx = new();

    public void Dispose() => fx.Dispose();

    [Fact]
    public void The_observer_steps_through_three_players_both_ways_and_starts_over_after_the_watched_one_retires()
    {
        var a = fx.Local;
        var b = fx.AddPlayer(2);
        var c = fx.AddPlayer(3);
        var observe = fx.Popup<PopupObserve>(PopupType.observe);
        observe.ChangeCamUser(b);

        // Players are stepped in joining order, local player first, and both ends wrap around: +1
        // from the third gives the first, and -1 from the first gives the third.
        observe.ChangeCam(+1);
        Assert.Same(c, observe.selectedPlayer);
        observe.ChangeCam(+1);
        Assert.Same(a, observe.selectedPlayer);
        observe.ChangeCam(-1);
        Assert.Same(c, observe.selectedPlayer);
        Assert.Same(c, fx.Screen.playerInfo!.selectedPlayer);  // the panel follows the watched player

        c.Retired = true;
        observe.ChangeCam(+1);
        Assert.Same(a, observe.selectedPlayer);  // from the first remaining player
        observe.ChangeCamUser(c);
        Assert.Same(a, observe.selectedPlayer);  // a retired player is not watched
    }

    /// <summary>
    /// 3725 seconds are 1 hour, 2 minutes and 5 seconds, of which only the last two are shown.
    /// </summary>
    [Theory]
    [InlineData(75, "01:15")]
    [InlineData(3725, "02:05")]  // hours are dropped
    [InlineData(0, "00:00")]
    public void The_search_time_reads_minutes_and_seconds(int seconds, string text) =>
        Assert.Equal(text, PopupObserve.SearchTimeText(seconds));

    /// <summary>
    /// Closes spawn points by index, 0 to 3 in the fixture's level. It has to run before the
    /// respawn popup opens, as a closed point gets no button.
    /// </summary>
    void CloseSpawns(params int[] closed)
    {
        foreach (int i in closed) fx.Battle.GetSpawn(i)!.isClosed = true;
    }

    [Fact]
    public void The_respawn_time_out_draws_evenly_among_the_open_points_only()
    {
        CloseSpawns(0, 2);
        var counts = new int[4];
        // With two open points about 500 draws each are expected, with a spread of roughly 16, so
        // the bounds of 400 and 600 hardly ever fail by chance.
        for (int i = 0; i < 1000; i++) counts[PopupRegen.PickOpenPoint()]++;

        Assert.Equal(0, counts[0] + counts[2]);
        Assert.InRange(counts[1], 400, 600);
        Assert.InRange(counts[3], 400, 600);
    }

    /// <summary>
    /// Even with nothing open a usable index comes back, so the caller need not handle a missing
    /// choice.
    /// </summary>
    [Fact]
    public void The_respawn_time_out_with_every_point_closed_sends_point_0_with_one_log_line()
    {
        CloseSpawns(0, 1, 2, 3);
        Assert.Equal(0, PopupRegen.PickOpenPoint());
        Assert.Equal(1, fx.Session.CountChannel("no open spawn point"));
    }

    [Fact]
    public void The_respawn_popup_counts_down_from_5_on_real_time_and_sends_one_open_point_at_the_end()
    {
        CloseSpawns(0);
        var chosen = new List<int>();
        fx.Screen.ShowRegenPopup(chosen.Add);
        var regen = fx.Popup<PopupRegen>(PopupType.regen);
        Assert.Equal(3, regen.iconRegenPoint.Count(b => b.activeSelf));  // the closed point has no button

        fx.Step();
        Assert.Equal("5", regen.txtRemainTime!.text);
        // The full 5 stays up for the first second: about 0.92 s in it still reads 5, and at about
        // 1.12 s it reads 4.
        fx.For(0.9);
        Assert.Equal("5", regen.txtRemainTime.text);
        fx.For(0.2);
        Assert.Equal("4", regen.txtRemainTime.text);
        Assert.True(fx.Run(() => chosen.Count > 0), "the time-out picks a point");
        // The extra half second would expose a second callback after the time-out.
        fx.For(0.5);

        Assert.Single(chosen);
        Assert.NotEqual(0, chosen[0]);
        Assert.False(fx.IsOpen(PopupType.regen));
    }

    [Fact]
    public void A_spawn_button_sends_its_index()
    {
        var chosen = new List<int>();
        fx.Screen.ShowRegenPopup(chosen.Add);
        var regen = fx.Popup<PopupRegen>(PopupType.regen);
        // The press must send the choice and close the popup at once, as no frame is stepped
        // afterwards.
        regen.iconRegenPoint[2].GetComponent<PopupClick>()!.OnPointerClick(null!);
        Assert.Equal([2], chosen);
        Assert.False(fx.IsOpen(PopupType.regen));
    }

    [Fact]
    public void The_option_popup_on_a_fresh_device_reads_50_50_75_75_and_vibration_on()
    {
        fx.Screen.OnBtnSettingClick();
        var option = fx.Popup<PopupBattleOption>(PopupType.setting);

        Assert.Equal([0.5f, 0.5f, 0.75f, 0.75f], new[] { option.sensitiveH!, option.sensitiveV!, option.volumeBGM!, option.volumeFX! }.Select(s => s.value));
        Assert.Equal(["50", "50", "75", "75"], new[] { option.txtSensitiveH!, option.txtSensitiveV!, option.txtVolumeBGM!, option.txtVolumeFX! }.Select(t => t.text));
        Assert.Equal(1, option.vibration!.selectedToggleIndex);
        Assert.False(fx.Screen.btnSetting!.gameObject.activeSelf);

        // A slider at zero shows an empty text, not "0".
        option.sensitiveH!.value = 0f;
        Assert.Equal("", option.txtSensitiveH!.text);
        option.OnBtnCloseClick();
        Assert.True(fx.Screen.btnSetting.gameObject.activeSelf);
        // The default of -1 tells a stored 0 from a missing entry, so this shows that the value
        // was saved by the time the popup had closed.
        Assert.Equal(0f, Preferences.GetFloat(DevicePrefs.RotationSensitive, -1f));
    }

    [Fact]
    public void Stored_option_values_outside_their_ranges_are_clamped_when_read()
    {
        // The values are stored before the popup opens, because it reads them then. 250 ends as a
        // full slider, -3 as an empty one, and 7 as toggle 1.
        Preferences.SetFloat(DevicePrefs.BgmSound, 250f);
        Preferences.SetFloat(DevicePrefs.AimSensitive, -3f);
        Preferences.SetInt(DevicePrefs.Vibration, 7);
        fx.Screen.OnBtnSettingClick();
        var option = fx.Popup<PopupBattleOption>(PopupType.setting);

        Assert.Equal(1f, option.volumeBGM!.value);
        Assert.Equal("100", option.txtVolumeBGM!.text);
        Assert.Equal(0f, option.sensitiveV!.value);
        Assert.Equal(1, option.vibration!.selectedToggleIndex);
    }
}
