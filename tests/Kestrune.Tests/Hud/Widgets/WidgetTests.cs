/*
 * Tests single HUD widgets: the text countdown, the gear counter, the name tag, and the lucky box
 * and stamina gauges. The countdown and the name tag hang under a canvas at constant pixel size
 * and are advanced by stepping the framework host, while the two gauges are static functions given
 * plain values. xUnit makes a new instance for each case, so host and canvas are fresh; Dispose
 * clears the static scheduler before the host goes.
 */
using System.Numerics;
using Kestrune.Characters;
using Kestrune.Engine;
using Kestrune.Engine.Rendering;
using Kestrune.Engine.UI;
using Kestrune.Framework;
using Kestrune.Hud;
using Kestrune.Tests.Battle;
using Kestrune.Tests.Framework;
using Kestrune.Tests.Hud.Notices;

namespace Kestrune.Tests.Hud.Widgets;

public sealed class WidgetTests : IDisposable
{
    /// <summary>
    /// Created by a field initialiser, so the host is there before the constructor makes the first
    /// game object.
    /// </summary>
    readonly FrameworkHost fw = new();
    readonly GameObject canvas;

    public WidgetTests()
    {
        canvas = new GameObject("Canvas");
        canvas.AddComponent<RectTransform>();
        var scaler = canvas.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = ScaleMode.ConstantPixelSize;
        canvas.AddComponent<Canvas>();
    }

    public void Dispose()
    {
        TimeScheduler.Clear();
        fw.Dispose();
    }

    static float Now => Time.timeSinceLevelLoad;

    static Camera MainCamera()
    {
        var go = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        return go.AddComponent<Camera>();
    }

    [Fact]
    public void A_count_bar_of_two_seconds_shows_one_then_zero_and_times_out_once()
    {
        var go = new GameObject("textProgress");
        // Inactive while it is put together, so the bar does not wake before it has its text.
        go.SetActive(false);
        go.AddComponent<RectTransform>();
        go.transform.SetParent(canvas.transform, false);
        var text = new GameObject("txt").AddComponent<Text>();
        text.transform.SetParent(go.transform, false);
        var bar = go.AddComponent<UITextProgressBar>();
        bar.txtdes = text;
        bar.playTime = 0f;
        int timeouts = 0;
        bar.OnTimeOut += _ => timeouts++;
        bar.InitializeCount(2f);
        bar.Play();
        float start = Now;
        var seen = new List<(float T, string Text)>();
        float? timedOutAt = null;

        // Runs a full second past the expected end, so that a second timeout would be counted.
        while (Now - start < 3f)
        {
            fw.Step(0.05);
            if (timeouts > 0 && timedOutAt is null) timedOutAt = Now - start;
            // The bar switches itself off at the end, so text is sampled only while it is still
            // shown.
            if (go.activeSelf) seen.Add((Now - start, text.text));
        }

        Assert.Equal(1, timeouts);
        // The timeout is noticed at the end of a 0.05 s step, so it may be seen up to 2.05 s; the
        // 1e-3 covers float error.
        Assert.InRange(timedOutAt!.Value, 2f - 1e-3f, 2.05f + 1e-3f);
        // The bar shows 1 during the first second and 0 during the next. Samples within 0.01 s of
        // a change are left out, since float time may fall on either side.
        Assert.All(seen.Where(s => s.T < 0.99f), s => Assert.Equal("1", s.Text));
        Assert.All(seen.Where(s => s.T > 1.01f && s.T < 1.99f), s => Assert.Equal("0", s.Text));
        Assert.False(go.activeSelf);
    }

    /// <summary>
    /// 2.5 and 3.5 are exact in binary and so true halves: one goes down to 2, the other up to 4.
    /// 3.49 is nearer to 3.
    /// </summary>
    [Theory]
    [InlineData(2.5f, "2")]
    [InlineData(3.5f, "4")]
    [InlineData(3.49f, "3")]
    public void The_gear_counter_rounds_halves_to_the_even_neighbour(float value, string shown)
    {
        var gear = new GameObject("HudGear").AddComponent<HudGear>();
        gear.TxtGearAmount = new GameObject("txt").AddComponent<Text>();

        gear.Step(value, 1f);  // a whole second closes the gap at once

        Assert.Equal(shown, gear.TxtGearAmount.text);
    }

    [Fact]
    public void A_name_tag_behind_the_viewer_is_not_shown_and_goes_when_its_player_moves_behind()
    {
        var cam = MainCamera();
        cam.transform.position = Vector3.Zero;
        var player = new GameObject("bot").AddComponent<FakeCharacter>().With(c => c.Setup(7, false, []));
        // The camera at the origin looks along +z, so z -10 is behind it and z 10 in front.
        player.transform.position = new Vector3(0, 0, -10);
        var tag = new GameObject("enemyHpBar");
        tag.SetActive(false);
        tag.AddComponent<RectTransform>();
        tag.transform.SetParent(canvas.transform, false);
        var hp = tag.AddComponent<UIHpProgress>();
        hp.Initialize();
        hp.Initialize(player, 0, "bot", UIHpProgress.DefaultOffset);

        hp.Play(0, true, 0f, false, false);
        Assert.False(tag.activeSelf);

        player.transform.position = new Vector3(0, 0, 10);
        hp.Play(0, true, 0f, false, false);
        Assert.True(tag.activeSelf);
        // The tag is compared only after a step, which lets it move to the projected point of the
        // player plus the offset.
        fw.Step(0.05);
        var at = tag.transform.position;
        var expected = cam.WorldToScreenPoint(player.transform.position + UIHpProgress.DefaultOffset);
        Assert.Equal(expected.X, at.X, 0.5f);
        Assert.Equal(expected.Y, at.Y, 0.5f);

        // Play is not called again here; the tag's own update has to notice the move and hide it.
        player.transform.position = new Vector3(0, 0, -10);
        fw.Step(0.05);
        Assert.False(tag.activeSelf);
    }

    [Theory]
    [InlineData(-50f, 2000f, false, 10f, 710f)]
    [InlineData(1400f, -3f, false, 1270f, 10f)]
    [InlineData(640f, 360f, false, 640f, 360f)]
    [InlineData(-50f, 2000f, true, -50f, 2000f)]  // the drone's view is not clamped
    public void The_lucky_box_gauge_stays_ten_pixels_inside_the_screen_except_in_the_drone_view(float x, float y, bool drone, float ex, float ey)
    {
        // On a 1280 by 720 screen x is held to 10..1270 and y to 10..710, so (-50, 2000) becomes
        // (10, 710).
        var p = UILuckyBoxProgress.GaugePoint(new Vector3(x, y, 5f), 1280, 720, drone);
        Assert.Equal(new Vector2(ex, ey), p);
    }

    /// <summary>
    /// Stamina is not the only input: a sprinting player sees the gauge even at 1. When standing
    /// there is no tolerance, and 0.9999 still shows it.
    /// </summary>
    [Theory]
    [InlineData(PlayerState.Stand, 1f, false)]
    [InlineData(PlayerState.Stand, 0.9999f, true)]
    [InlineData(PlayerState.Sprint, 1f, true)]
    public void The_stamina_gauge_hides_only_at_exactly_full_stamina(PlayerState state, float stamina, bool shown) =>
        Assert.Equal(shown, SprintProgressBar.Gauge(state, stamina).Active);
}
