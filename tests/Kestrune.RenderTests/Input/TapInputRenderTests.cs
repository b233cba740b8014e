/*
 * Checks that key and button events sent through the X server reach the game frame by frame. Each
 * test opens a real window, waits in Settle until it has the keyboard focus, sends input with
 * FakeInput and then steps the host until the effect shows or the ceiling passes. Key tests read
 * their result from a KeyWatch in the scene, the click test from a counter on the button.
 */
using System.Diagnostics;
using Kestrune.Engine;
using Kestrune.Engine.Input;
using Kestrune.Engine.Raylib;
using Kestrune.Engine.UI;
using Kestrune.Engine.UI.Builder;
using Kestrune.RenderTests.Hud;
using EngineInput = Kestrune.Engine.Input.Input;
using Rl = Raylib_cs.Raylib;

namespace Kestrune.RenderTests.Input;

/// <summary>Taps sent through the X server, each press and release back to back, as a quick hand or a slow frame gives them.</summary>
[Collection(InProcess.Name)]
public sealed class TapInputRenderTests
{
    static readonly TimeSpan Ceiling = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Records the frame of the first press and of the first release after it; -1 means not seen
    /// yet. Later presses change nothing.
    /// </summary>
    sealed class KeyWatch : MonoBehaviour
    {
        public KeyCode key;
        public int downFrame = -1, upFrame = -1;
        public bool heldWhenDown;

        public override void Update()
        {
            if (downFrame < 0 && EngineInput.GetKeyDown(key))
            {
                downFrame = Time.frameCount;
                heldWhenDown = EngineInput.GetKey(key);
            }
            // Not an else branch: a release reported in the same frame as the press is recorded
            // too, with an equal frame number, and so fails the test that expects the next frame.
            if (downFrame >= 0 && upFrame < 0 && EngineInput.GetKeyUp(key)) upFrame = Time.frameCount;
        }
    }

    static DesktopHost OpenWindow() => new(new DesktopHostOptions { FixedTimeStep = true, VSync = false, Title = "Tap input test" });

    // Steps the host until the condition holds or the wall-clock ceiling passes.
    static bool StepUntil(DesktopHost host, Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        // The condition is tested before the clock, so one that already holds costs no frame.
        while (!done())
        {
            if (clock.Elapsed > Ceiling) return false;
            host.Step();
        }
        return true;
    }

    // The window is shown and takes the keyboard before the first tap.
    static void Settle(DesktopHost host) =>
        Assert.True(StepUntil(host, () => host.FrameCount > 3 && Rl.IsWindowFocused()), "the window never took the focus");

    [DisplayTheory]
    [InlineData(FakeInput.Escape, KeyCode.Escape)]
    [InlineData(FakeInput.LetterE, KeyCode.E)]
    public void A_key_tap_is_down_and_held_one_frame_and_up_the_next(ulong keysym, KeyCode key)
    {
        using var host = OpenWindow();
        using var hands = new FakeInput();
        var watch = new GameObject("Watch").AddComponent<KeyWatch>();
        watch.key = key;
        Settle(host);

        hands.TapKey(keysym);
        Assert.True(StepUntil(host, () => watch.upFrame >= 0), $"the tap of {key} never came up (down in frame {watch.downFrame})");

        Assert.True(watch.heldWhenDown, "held in its down frame");
        // A press seen in frame 10 must be released in frame 11, even though both events were sent
        // before the host stepped again.
        Assert.Equal(watch.downFrame + 1, watch.upFrame);
    }

    /// <summary>
    /// Raylib has uses of its own for these keys: F12 writes a screenshot into the working folder
    /// and Escape is its default exit key. The game must see the key while neither of those
    /// happens.
    /// </summary>
    [DisplayTheory]
    [InlineData(FakeInput.F12)]
    [InlineData(FakeInput.Escape)]
    public void A_held_key_of_the_library_reaches_the_game_alone(ulong keysym)
    {
        string folder = Directory.GetCurrentDirectory();
        // Sorted because GetFiles promises no order, and the two listings are compared element by
        // element.
        var shotsBefore = Directory.GetFiles(folder, "screenshot*.png").Order().ToList();
        using var host = OpenWindow();
        using var hands = new FakeInput();
        var watch = new GameObject("Watch").AddComponent<KeyWatch>();
        watch.key = keysym == FakeInput.F12 ? KeyCode.F12 : KeyCode.Escape;
        Settle(host);

        hands.Key(keysym, true);
        try
        {
            // Holding on for more than two frames after the press gives the library time to act on
            // the key before the checks below.
            Assert.True(StepUntil(host, () => watch.downFrame >= 0 && host.FrameCount > watch.downFrame + 2), "the key never came down");
        }
        finally
        {
            // Released even when the wait fails, since the key state belongs to the display and
            // would otherwise stay down for later tests.
            hands.Key(keysym, false);
        }
        Assert.True(StepUntil(host, () => watch.upFrame >= 0), "the key never came up");

        // Raylib's screenshot would have been written as the press reached it, before the game's frame saw it.
        Assert.Equal(shotsBefore, Directory.GetFiles(folder, "screenshot*.png").Order());
        Assert.False(host.ShouldStop, "the window stays open");
    }

    [DisplayFact]
    public void A_click_shorter_than_a_frame_presses_a_button()
    {
        using var host = OpenWindow();
        using var hands = new FakeInput();
        int clicks = 0;
        var canvas = new CanvasNode("Canvas") { ReferenceResolution = new(1280, 720) }.With(
            new PushButton("Button") { Size = new(400, 300), Text = "OK" }).Build();
        canvas.GetComponentInChildren<Button>()!.onClick.AddListener(() => clicks++);
        Settle(host);

        var corner = Rl.GetWindowPosition();
        // The pointer is placed in desktop coordinates, so the window's corner is added: a 1280 by
        // 720 window at (100, 50) gives (740, 410).
        hands.MoveTo((int)corner.X + Rl.GetScreenWidth() / 2, (int)corner.Y + Rl.GetScreenHeight() / 2);
        // The middle has the same height whether y is counted from the top or the bottom, so no
        // flip is needed.
        Assert.True(StepUntil(host, () => host.FrameCount > 10 && Vector2Near(EngineInput.mousePosition, new(Rl.GetScreenWidth() / 2f, Rl.GetScreenHeight() / 2f))),
            $"the pointer never reached the button: {EngineInput.mousePosition}");

        hands.TapButton(1);
        Assert.True(StepUntil(host, () => clicks > 0), "the click never reached the button");
        // More than five further frames are run so that a second click raised by the same tap
        // would be counted before the check for exactly one.
        int frame = host.FrameCount;
        Assert.True(StepUntil(host, () => host.FrameCount > frame + 5));
        Assert.Equal(1, clicks);
    }

    static bool Vector2Near(System.Numerics.Vector3 a, System.Numerics.Vector2 b) => MathF.Abs(a.X - b.X) < 2 && MathF.Abs(a.Y - b.Y) < 2;
}
