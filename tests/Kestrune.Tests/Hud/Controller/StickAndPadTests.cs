/*
 * Drives the virtual stick and the drag pad with simulated touches, keys and game pad axes, and
 * reads the outcome from axis2d. Input is set first and takes effect when Step runs frames, so the
 * number of steps between an input and its assertion matters. A repeated touch id means the same
 * finger moving or lifting, and a new id means a new finger. The two controls differ in what they
 * report: the stick gives the offset from its centre divided by its radius, the pad gives the
 * motion within a frame.
 */
using System.Numerics;
using Kestrune.Engine.Input;
using Kestrune.Hud;

namespace Kestrune.Tests.Hud.Controller;

/// <summary>The joystick and the drag pad: a 200 px stick centred at (200, 200) (radius 100) and a pad over the right half.</summary>
public sealed class StickAndPadTests : TouchFixture
{
    /// <summary>
    /// The stick's centre. With a radius of 100, an offset of 50 px from here reads as 0.5.
    /// </summary>
    static readonly Vector2 M = new(200, 200);

    /// <summary>
    /// Without arguments the stick snaps to eight ways and has no dead zone. The tests that push
    /// LeftStickX depend on JoystickButton8 being set here, just as the pad test pairs
    /// JoystickButton9 with RightStickX.
    /// </summary>
    TbVirtualStick Stick(ePadType type = ePadType.p8ways, float minInputRate = 0f) =>
        Control<TbVirtualStick>("stick", M.X, M.Y, 200, 200, s =>
        {
            s.padType = type;
            s.minInputRate = minInputRate;
            s.editorKeyUp = KeyCode.W;
            s.editorKeyDown = KeyCode.S;
            s.editorKeyLeft = KeyCode.A;
            s.editorKeyRight = KeyCode.D;
            s.GamePadKeyType = KeyCode.JoystickButton8;
        });

    /// <summary>
    /// Compares to three decimals, so 0.7071 matches the square root of one half.
    /// </summary>
    static void AssertNear(Vector2 expected, Vector2 actual)
    {
        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Y, actual.Y, 3);
    }

    // Drag from the centre by (dx, dy); expected output before gains.
    [Theory]
    [InlineData(ePadType.p4ways, 50, 50, 0.7071, 0)]      // the diagonal is half way: the even step, right
    [InlineData(ePadType.p8ways, 50, 50, 0.5, 0.5)]
    [InlineData(ePadType.pRL, 0, 60, 0.6, 0)]            // straight up or down: right, with the drag's length
    [InlineData(ePadType.pRL, 0, -60, 0.6, 0)]
    [InlineData(ePadType.p360, 200, 0, 1, 0)]            // twice the radius: length 1
    [InlineData(ePadType.p360, 5, 0, 0, 0)]              // inside the dead zone of 0.1
    public void A_dragged_stick_snaps_clamps_and_drops_the_dead_zone(ePadType type, float dx, float dy, float x, float y)
    {
        var stick = Stick(type, minInputRate: 0.1f);
        Step();
        // The finger lands 1 px off centre, inside the dead zone of 10 px, so the asserted
        // direction can come from the drag alone.
        Touch(100, stick, M + new Vector2(1, 0), true);
        Step();
        Touch(100, stick, M + new Vector2(dx, dy), true);
        Step(2);

        AssertNear(new(x, y), stick.axis!.axis2d);
        // The expected flag follows from the raw drag: (50, 50) is 70.7 px long and stays below
        // the radius, (200, 0) goes past it.
        Assert.Equal(Vector2.Distance(Vector2.Zero, new(dx, dy)) > 100, stick.isMaximum);
        Assert.Equal(x == 0 && y == 0, stick.isMinimum);
        // The knob stops on the rim, 100 px from the centre, although the finger is 200 px away.
        if (stick.isMaximum) Assert.Equal(100, Vector2.Distance(M, stick.stickPosition), 2);
    }

    [Fact]
    public void The_first_touch_takes_its_position_at_once()
    {
        var stick = Stick(ePadType.p360);
        Step();
        // There is no second touch event: landing 50 px left of the centre must already count as a
        // drag of -50 / 100 = -0.5.
        Touch(100, stick, M + new Vector2(-50, 0), true);
        Step(2);
        AssertNear(new(-0.5f, 0), stick.axis!.axis2d);
    }

    [Fact]
    public void Editor_keys_up_and_right_together_give_the_diagonal()
    {
        var stick = Stick();
        Step();
        host.Input.Press(KeyCode.W);
        host.Input.Press(KeyCode.D);
        Step();
        // Up and right sum to (1, 1), which is 1.414 long; the output has length 1, so each part
        // is 1 / 1.414 = 0.7071.
        AssertNear(new(0.7071f, 0.7071f), stick.axis!.axis2d);

        host.Input.Release(KeyCode.W);
        host.Input.Release(KeyCode.D);
        Step(2);
        Assert.Equal(Vector2.Zero, stick.axis.axis2d);
    }

    [Fact]
    public void A_game_pad_stick_moves_the_knob_target_while_held_and_back_home_when_let_go()
    {
        var stick = Stick(ePadType.p360);
        host.Input.gamepadConnected = true;
        host.Input.SetGamepadAxis(GamepadAxis.LeftStickX, 0.5f);
        Step();
        // The axis value is scaled by the radius to place the knob: 0.5 * 100 = 50 px right of the
        // centre, with no touch involved.
        AssertNear(M + new Vector2(50, 0), stick.stickPosition);
        AssertNear(new(0.5f, 0), stick.axis!.axis2d);

        host.Input.SetGamepadAxis(GamepadAxis.LeftStickX, 0f);
        Step();
        AssertNear(M, stick.stickPosition);
    }

    // The mends: a game-pad release (no pointer data) and keys let go while a touch holds used to leave the
    // stick held, so a later touch was ignored and the stick kept an old direction.
    [Theory]
    [InlineData("game pad")]
    [InlineData("keys")]
    public void After_a_game_pad_or_key_hold_ends_a_new_touch_drives_its_own_direction(string how)
    {
        var stick = Stick(ePadType.p360);
        Step();
        if (how == "game pad")
        {
            host.Input.gamepadConnected = true;
            host.Input.SetGamepadAxis(GamepadAxis.LeftStickX, 1f);
            Step();
            host.Input.SetGamepadAxis(GamepadAxis.LeftStickX, 0f);
            Step();
        }
        else
        {
            host.Input.Press(KeyCode.D);
            Step();
            // The finger lands while D still holds the stick and stays down after D is released.
            // The stick must then fall to zero and not take up this finger's (0, 0.5) either.
            Touch(100, stick, M + new Vector2(0, 50), true);
            Step();
            host.Input.Release(KeyCode.D);
            Step(2);
            Assert.Equal(Vector2.Zero, stick.axis!.axis2d);  // not the keys' old direction while the finger stays
            Touch(100, stick, M + new Vector2(0, 50), false);
            Step();
        }

        // A new finger id is the real check: if the earlier hold had not ended, this touch would
        // be ignored and -40 / 100 = -0.4 would not appear.
        Touch(101, stick, M + new Vector2(-40, 0), true);
        Step(2);

        AssertNear(new(-0.4f, 0), stick.axis!.axis2d);
    }

    [Fact]
    public void A_pad_gives_the_finger_motion_of_the_frame_with_the_opposite_sign_then_nothing_while_still()
    {
        // The pad is 760 by 720 px around (900, 360), so both finger positions below lie inside
        // it.
        var pad = Control<TbVirtualPad>("pad", 900, 360, 760, 720);
        Step();
        Touch(100, pad, new(900, 300), true);
        Step();
        Touch(100, pad, new(910, 300), true);
        Step();  // the drag arrives after Update
        Step();
        Assert.Equal(new Vector2(-10, 0), pad.axis!.axis2d);
        // The finger is still down but has not moved, so the value returns to zero; the pad
        // reports motion, not position.
        Step();
        Assert.Equal(Vector2.Zero, pad.axis.axis2d);

        Touch(100, pad, new(910, 300), false);
        Step();
        // Lifting the finger must give back the pad's hold on the axis, as a count left above zero
        // would mark the axis as still in use.
        Assert.Equal(0, pad.axis.referCount);
    }

    [Fact]
    public void A_game_pad_stick_on_a_pad_writes_every_frame_it_is_held()
    {
        var pad = Control<TbVirtualPad>("pad", 900, 360, 760, 720, p =>
        {
            p.GamePadKeyType = KeyCode.JoystickButton9;
            p.GamePadSpeed = 10f;
        });
        host.Input.gamepadConnected = true;
        Step();
        host.Input.SetGamepadAxis(GamepadAxis.RightStickX, 0.5f);
        // A held stick acts as a steady speed, unlike a still finger: each frame gives 0.5 * 10 =
        // 5 with the sign turned, so -5 must repeat and not fade after the first frame.
        for (int i = 0; i < 3; i++)
        {
            Step();
            Assert.Equal(new Vector2(-5, 0), pad.axis!.axis2d);
        }
        host.Input.SetGamepadAxis(GamepadAxis.RightStickX, 0f);
        Step();
        Assert.Equal(Vector2.Zero, pad.axis!.axis2d);
    }
}
