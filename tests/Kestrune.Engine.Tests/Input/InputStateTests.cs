/*
 * Checks how InputState turns raw writes into the state seen in one frame. Keys, buttons, pointer
 * moves, scrolling and touches can be written at any moment; BeginFrame then works out the down
 * and up edges, held keys, axis values and touch phases that the getters report. Tests therefore
 * write, begin a frame and read, in that order. No host is involved, and the only time that passes
 * is the frame length given to BeginFrame.
 */
using System.Numerics;
using Kestrune.Engine.Input;

namespace Kestrune.Engine.Tests.Input;

public class InputStateTests
{
    /// <summary>
    /// In seconds. At the key axis rate of 3 per second, one frame moves an axis by 0.3.
    /// </summary>
    const float Frame = 0.1f;

    [Fact]
    public void A_key_pressed_before_a_frame_is_down_in_that_frame_and_held_after()
    {
        var input = new InputState();

        input.Press(KeyCode.Space);
        input.BeginFrame(Frame);
        Assert.True(input.GetKeyDown(KeyCode.Space));
        Assert.True(input.GetKey(KeyCode.Space));

        // With no new writes, the down edge is gone after one frame while the key stays held.
        input.BeginFrame(Frame);
        Assert.False(input.GetKeyDown(KeyCode.Space));
        Assert.True(input.GetKey(KeyCode.Space));

        input.Release(KeyCode.Space);
        input.BeginFrame(Frame);
        Assert.True(input.GetKeyUp(KeyCode.Space));
        Assert.False(input.GetKey(KeyCode.Space));

        input.BeginFrame(Frame);
        Assert.False(input.GetKeyUp(KeyCode.Space));
    }

    // Writes between frames, in order: '+' a press, '-' a release, '|' a frame start. Expected per frame:
    // 'D' down edge, 'U' up edge, 'H' held, '.' none of them.
    [Theory]
    [InlineData("+-|", "DH")]               // a tap between two frames: held for one frame...
    [InlineData("+-||", "DH,U")]            // ...and let go in the next
    [InlineData("+-|+|", "DH,DUH")]         // a new press meets the tap's release: both edges, held
    [InlineData("+-|+-||", "DH,DUH,U")]     // two taps in a row are two presses
    [InlineData("+-+||", "DH,H")]           // down, up, down before a frame: one press, still held
    [InlineData("+-|-||", "DH,U,.")]        // a polling host's release of the let-go tap changes nothing
    [InlineData("+|-+||", "DH,DUH,H")]      // a held key released and pressed within a frame
    [InlineData("+|-|", "DH,U")]
    public void Every_tap_is_seen_held_for_a_frame(string writes, string expected)
    {
        var input = new InputState();
        var seen = new List<string>();
        // Example "+-||": the press and release both come before the first frame, which shows
        // "DH". The release is kept back and shows as "U" in the second frame. Without that delay
        // a quick tap would be lost.
        foreach (char c in writes)
        {
            if (c == '+') input.SetKey(KeyCode.Escape, true);
            else if (c == '-') input.SetKey(KeyCode.Escape, false);
            else
            {
                input.BeginFrame(Frame);
                // Letters are joined in the fixed order D, U, H, so a held frame with both edges
                // reads "DUH".
                string frame = (input.GetKeyDown(KeyCode.Escape) ? "D" : "") + (input.GetKeyUp(KeyCode.Escape) ? "U" : "")
                    + (input.GetKey(KeyCode.Escape) ? "H" : "");
                seen.Add(frame.Length == 0 ? "." : frame);
            }
        }
        Assert.Equal(expected, string.Join(",", seen));
    }

    [Fact]
    public void A_click_between_two_frames_is_a_touch_that_begins_then_ends()
    {
        var input = new InputState();
        input.SetMousePosition(new Vector2(30, 40));
        input.SetMouseButton(0, true);
        // Released before any frame has seen the press. As with keys, the release is kept back, so
        // the first frame has the button held and the touch begun, and the second has both ended.
        input.SetMouseButton(0, false);

        input.BeginFrame(Frame);
        Assert.True(input.GetMouseButton(0));
        Assert.Equal(TouchPhase.Began, input.GetTouch(0).phase);

        input.BeginFrame(Frame);
        Assert.True(input.GetMouseButtonUp(0));
        Assert.Equal(TouchPhase.Ended, input.GetTouch(0).phase);
    }

    [Fact]
    public void Polling_a_held_key_every_frame_gives_one_down_edge()
    {
        var input = new InputState();
        int downs = 0;
        for (int i = 0; i < 5; i++)
        {
            // Does what a polling host does, writing the current state each frame. Only the change
            // from up to down makes an edge, so five writes give one.
            input.SetKey(KeyCode.W, true);
            input.BeginFrame(Frame);
            if (input.GetKeyDown(KeyCode.W)) downs++;
        }
        Assert.Equal(1, downs);
    }

    /// <summary>
    /// Raw values jump to full at once, with no ramp. Opposite keys cancel out: -1 + 1 = 0.
    /// </summary>
    [Theory]
    [InlineData(new[] { KeyCode.D }, 1f)]
    [InlineData(new[] { KeyCode.RightArrow }, 1f)]
    [InlineData(new[] { KeyCode.A }, -1f)]
    [InlineData(new[] { KeyCode.A, KeyCode.D }, 0f)]
    [InlineData(new KeyCode[0], 0f)]
    public void Horizontal_reads_its_keys_raw(KeyCode[] held, float expected)
    {
        var input = new InputState();
        foreach (var key in held) input.Press(key);
        input.BeginFrame(Frame);

        Assert.Equal(expected, input.GetAxisRaw("Horizontal"));
    }

    [Fact]
    public void A_key_axis_rises_with_sensitivity_falls_with_gravity_and_snaps_on_reversal()
    {
        var input = new InputState();

        // Sensitivity 3 per second: 0.3 after one 0.1 s frame, 1 (capped) after four.
        input.Press(KeyCode.W);
        input.BeginFrame(Frame);
        Assert.Equal(0.3f, input.GetAxis("Vertical"), 4);
        // Three more frames would make 0.3 + 0.9 = 1.2, but the axis stops at 1.
        for (int i = 0; i < 3; i++) input.BeginFrame(Frame);
        Assert.Equal(1f, input.GetAxis("Vertical"), 4);

        // Gravity 3 per second back towards 0.
        input.Release(KeyCode.W);
        input.BeginFrame(Frame);
        Assert.Equal(0.7f, input.GetAxis("Vertical"), 4);

        // Pressing the other way snaps to 0 first.
        input.Press(KeyCode.S);
        // The axis stood at 0.7. It drops to 0 and then moves by 0.3 to reach -0.3; without the
        // snap it would read 0.4.
        input.BeginFrame(Frame);
        Assert.Equal(-0.3f, input.GetAxis("Vertical"), 4);
    }

    /// <summary>
    /// 0.1 lies inside the dead zone and reads 0. 0.5 comes through unchanged, not rescaled from
    /// the zone's edge, and without smoothing, so GetAxis and GetAxisRaw agree after a single
    /// frame.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(-1f, -1f)]
    public void A_stick_reads_past_its_dead_zone_and_wins_over_idle_keys(float stick, float expected)
    {
        var input = new InputState { gamepadConnected = true };
        input.SetGamepadAxis(GamepadAxis.LeftStickX, stick);
        input.BeginFrame(Frame);

        Assert.Equal(expected, input.GetAxis("Horizontal"), 4);
        Assert.Equal(expected, input.GetAxisRaw("Horizontal"), 4);
    }

    [Fact]
    public void An_unknown_axis_is_a_clear_error()
    {
        var input = new InputState();
        // A misspelt axis throws and names itself in the message, where a silent 0 would look like
        // an idle control.
        var error = Assert.Throws<ArgumentException>(() => input.GetAxis("Sideways"));
        Assert.Contains("Sideways", error.Message);
    }

    [Fact]
    public void Mouse_movement_and_wheel_are_per_frame()
    {
        var input = new InputState();
        input.SetMousePosition(new Vector2(100, 100));
        // This frame sets the position that the next movement is measured from.
        input.BeginFrame(Frame);

        input.SetMousePosition(new Vector2(130, 90));
        input.AddScroll(new Vector2(0, 1));
        // Scroll steps within one frame add up, 1 + 2 = 3, while for the pointer the last position
        // written counts.
        input.AddScroll(new Vector2(0, 2));
        input.BeginFrame(Frame);
        Assert.Equal(new Vector2(130, 90), input.mousePosition);
        Assert.Equal(new Vector2(0, 3), input.mouseScrollDelta);
        // The pointer moved by (30, -10) and the axes read 3 and -1, so one unit of position is
        // worth 0.1.
        Assert.Equal(3f, input.GetAxis("Mouse X"), 4);
        Assert.Equal(-1f, input.GetAxis("Mouse Y"), 4);

        // Nothing was written since the last frame, so movement and wheel fall back to 0 instead
        // of repeating.
        input.BeginFrame(Frame);
        Assert.Equal(Vector2.Zero, input.mouseScrollDelta);
        Assert.Equal(0f, input.GetAxis("Mouse X"));
    }

    [Fact]
    public void The_mouse_is_touch_zero_while_its_left_button_is_down()
    {
        var input = new InputState();
        input.SetMousePosition(new Vector2(10, 20));
        input.BeginFrame(Frame);
        // Moving the pointer without the button makes no touch.
        Assert.Equal(0, input.touchCount);

        input.SetMouseButton(0, true);
        input.BeginFrame(Frame);
        Assert.Equal(TouchPhase.Began, input.GetTouch(0).phase);

        input.BeginFrame(Frame);
        Assert.Equal(TouchPhase.Stationary, input.GetTouch(0).phase);

        input.SetMousePosition(new Vector2(15, 20));
        input.BeginFrame(Frame);
        // The delta is measured from the previous frame's position: 15 - 10 = 5 across, 0 up.
        var moved = input.GetTouch(0);
        Assert.Equal((TouchPhase.Moved, new Vector2(15, 20), new Vector2(5, 0)), (moved.phase, moved.position, moved.deltaPosition));

        input.SetMouseButton(0, false);
        // The touch stays listed for one more frame as Ended, so readers can see it finish. After
        // that the count is 0 and index 0 is out of range.
        input.BeginFrame(Frame);
        Assert.Equal(TouchPhase.Ended, input.GetTouch(0).phase);

        input.BeginFrame(Frame);
        Assert.Equal(0, input.touchCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => input.GetTouch(0));
    }

    [Fact]
    public void Extra_touches_follow_the_mouse()
    {
        var input = new InputState();
        input.SetTouches([new Touch(1, new Vector2(5, 5), Vector2.Zero, TouchPhase.Began)]);
        input.SetMouseButton(0, true);
        input.BeginFrame(Frame);

        // The mouse takes index 0 with finger id 0 and the extra touch moves to index 1, though it
        // was written first.
        Assert.Equal(2, input.touchCount);
        Assert.Equal(0, input.GetTouch(0).fingerId);
        Assert.Equal(1, input.GetTouch(1).fingerId);
    }

    [Fact]
    public void Losing_focus_lets_go_of_everything_with_up_edges()
    {
        var input = new InputState();
        input.Press(KeyCode.LeftShift);
        input.SetMouseButton(1, true);
        input.BeginFrame(Frame);

        // The releases take effect through the next frame, so code that waits for an up edge still
        // gets one. Simply clearing the state would lose those edges.
        input.ReleaseAll();
        input.BeginFrame(Frame);

        Assert.True(input.GetKeyUp(KeyCode.LeftShift));
        Assert.True(input.GetMouseButtonUp(1));
        Assert.False(input.GetMouseButton(1));
    }

    /// <summary>
    /// The two rows are the nearest values on either side of the valid range.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(7)]
    public void Mouse_buttons_outside_0_to_6_are_refused(int button)
        => Assert.Throws<ArgumentOutOfRangeException>(() => new InputState().GetMouseButton(button));
}
