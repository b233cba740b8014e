/*
 * Drives the desktop bindings from the device side: a scenario presses keys, moves the mouse or
 * pulls a gamepad axis on the host's input, steps frames, and reads the result from the virtual
 * input hub, the cursor lock, the screen or the player's Calls list. All scenarios share one
 * theory method, whose switch picks the case by its text. They start in look mode with the cursor
 * locked. Where the cursor is free, the event system is also fed from the mouse by hand, so that
 * controls and popups get its clicks. AxisSampler serves the one scenario that needs a value from
 * every frame.
 */
using System.Numerics;
using Kestrune.Crafts;
using Kestrune.Engine.Input;
using Kestrune.Engine.UI;
using Kestrune.Hud;
using Kestrune.Protocol.Game;

namespace Kestrune.Tests.Hud;

/// <summary>The desktop bindings on the bow's and the common layouts, driven through the input devices.</summary>
public sealed class DesktopBindingTests
{
    static readonly CommonCraftInitData[] Records =
    [
        new BowCraftData { craftID = CRAFT_ID.BOW, craftType = CraftType.Weapon, virtualControllerType = VirtualControllerPrefab.VirtualControllerBow, clipSize = 1 },
        new MorphineCraftData { craftID = CRAFT_ID.MORPHINE, craftType = CraftType.Buff, gearCost = 30 },
        new HyperStealthCraftData { craftID = CRAFT_ID.HYPER_STEALTH, craftType = CraftType.Buff, gearCost = 30, useType = UseType.UpUse },
        new FluoroscopeCraftData { craftID = CRAFT_ID.FLUOROSCOPE, craftType = CraftType.Buff, gearCost = 30 },
    ];

    /// <summary>
    /// BOW at index 0 is the weapon in hand, so slot numbers count from index 1: craftSlots[1], key
    /// 2, is HYPER_STEALTH and craftSlots[2], slot 3, is FLUOROSCOPE.
    /// </summary>
    static readonly CRAFT_ID[] Loadout = [CRAFT_ID.BOW, CRAFT_ID.MORPHINE, CRAFT_ID.HYPER_STEALTH, CRAFT_ID.FLUOROSCOPE, CRAFT_ID.NONE, CRAFT_ID.NONE];

    /// <summary>
    /// Three decimals are compared, as values such as 0.7071 are themselves rounded.
    /// </summary>
    static void AssertNear(Vector2 expected, Vector2 actual)
    {
        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Y, actual.Y, 3);
    }

    /// <summary>
    /// The row's text is both the test's name and the switch key, so the two must match to the
    /// letter.
    /// </summary>
    [Theory]
    [InlineData("W+D walks the diagonal")]
    [InlineData("Shift is sprint just down for one fixed step")]
    [InlineData("mouse motion in look mode drags the look pad")]
    [InlineData("LMB on the bow aims and fires once on release")]
    [InlineData("key 2 released with X held uses nothing")]
    [InlineData("the right stick is never a zero frame")]
    [InlineData("Shift held through an aim sprints after")]
    [InlineData("Alt frees the mouse onto the controls while W and Shift stay down")]
    [InlineData("focus loss releases all")]
    [InlineData("RT presses above 0.6 and lets go below 0.4")]
    [InlineData("the d-pad picks a slot and moves no stick")]
    [InlineData("Esc frees the cursor, Esc again opens the settings, a bare click takes it back")]
    [InlineData("a message box over the round frees the cursor, its OK clicks, and play takes the cursor back")]
    public void Binding(string scenario)
    {
        using var fx = new HudFixture(Loadout, Records);
        // Lets the player turn the hub's aim keys into aim and aim cancel calls. Without it the
        // mouse buttons would reach the hub, but no aim would start or end.
        fx.Player.ReadsKeys = true;
        var input = fx.Host.Input;
        var hub = fx.Hub;
        TbAxis Stick() => hub.GetAxis("BasicStick")!;
        TbAxis Look() => hub.GetAxis("BasicPad")!;
        // The bindings take the cursor during this first frame. The scenarios rely on that lock,
        // since mouse motion turns the view only in look mode.
        fx.Step();
        Assert.Equal(CursorLockMode.Locked, input.cursorLockState);

        switch (scenario)
        {
            case "W+D walks the diagonal":
                input.Press(KeyCode.W);
                input.Press(KeyCode.D);
                fx.Step();
                // Two keys give (1, 1), which scaled to length 1 is (0.7071, 0.7071), so walking
                // diagonally is no faster than walking straight.
                AssertNear(new(0.7071f, 0.7071f), Stick().axis2d);
                break;

            case "Shift is sprint just down for one fixed step":
            {
                input.Press(KeyCode.LeftShift);
                // Counts the frames that report the press while the key stays down for five. The
                // count must be one, yet IsKeyDown must still hold at the end.
                int justDown = 0;
                for (int i = 0; i < 5; i++)
                {
                    fx.Step();
                    if (hub.IsKeyJustDown(eKey.sprint)) justDown++;
                }
                Assert.Equal(1, justDown);
                Assert.True(hub.IsKeyDown(eKey.sprint));
                break;
            }

            case "mouse motion in look mode drags the look pad":
                // as a finger's 10 px to the right: -10 for one frame, then nothing
                input.AddMouseMotion(new(10, 0));
                fx.Step(2);
                AssertNear(new(-10, 0), Look().axis2d);
                // Motion is a change, not a position: with no new motion the axis must fall back
                // to zero, or the view would go on turning.
                fx.Step();
                AssertNear(Vector2.Zero, Look().axis2d);
                break;

            case "LMB on the bow aims and fires once on release":
                input.SetMouseButton(0, true);
                fx.Step(3);
                Assert.Equal(["aim"], fx.Player.Calls);
                input.SetMouseButton(0, false);
                fx.Step(3);
                // The whole list is compared, so the order counts: the shot comes before the aim
                // ends. It also shows that three frames of holding start the aim only once.
                Assert.Equal(["aim", "fire", "aim cancel"], fx.Player.Calls);
                break;

            case "key 2 released with X held uses nothing":
            {
                var stealth = fx.Player.GetCraft(CRAFT_ID.HYPER_STEALTH)!;
                input.Press(KeyCode.Alpha2);
                fx.Step(2);
                // Proves that the craft was armed, so that the missing use below is due to X and
                // not to a key that did nothing.
                Assert.True(stealth.IsPreUse);
                input.Press(KeyCode.X);
                fx.Step(3);
                input.Release(KeyCode.Alpha2);
                fx.Step(2);
                Assert.DoesNotContain("use HYPER_STEALTH", fx.Player.Calls);
                break;
            }

            case "the right stick is never a zero frame":
            {
                // as the player reads it, in Update; the mouse's look pointer holds the pad meanwhile
                var seen = fx.Screen.gameObject.AddComponent<AxisSampler>();
                seen.axis = "BasicPad";
                input.gamepadConnected = true;
                input.SetGamepadAxis(GamepadAxis.RightStickX, 0.5f);
                fx.Step(6);
                Assert.Equal(6, seen.values.Count);
                foreach (var v in seen.values) AssertNear(new(-4, 0), v);
                break;
            }

            case "Shift held through an aim sprints after":
            {
                input.Press(KeyCode.LeftShift);
                fx.Step(3);
                input.SetMouseButton(1, true);
                fx.Step(3);
                // Shift is still down here. The player's aim puts the sprint layer on the hub's
                // ignore mask, so the key reads as up until the aim ends.
                Assert.False(hub.IsKeyDown(eKey.sprint));
                input.SetMouseButton(1, false);
                // When the aim ends the mask is lifted, and the held Shift must count as a new
                // press exactly once in these six frames.
                int justDown = 0;
                for (int i = 0; i < 6; i++)
                {
                    fx.Step();
                    if (hub.IsKeyJustDown(eKey.sprint)) justDown++;
                }
                Assert.Equal(1, justDown);
                Assert.True(hub.IsKeyDown(eKey.sprint));
                break;
            }

            case "Alt frees the mouse onto the controls while W and Shift stay down":
            {
                input.Press(KeyCode.W);
                input.Press(KeyCode.LeftShift);
                input.Press(KeyCode.LeftAlt);
                // One mouse state takes two frames: the first lets the bindings see the new
                // position and button, then the event system is fed, and the second lets the
                // touched control act on it. The position is set before the button so that the
                // press lands on the target.
                void Mouse(Vector2 at, bool down)
                {
                    input.SetMousePosition(at);
                    input.SetMouseButton(0, down);
                    fx.Step();
                    EventSystem.current.FeedMouse(input);
                    fx.Step();
                }
                fx.Step(2);
                Assert.Equal(CursorLockMode.None, input.cursorLockState);
                var slot3 = fx.Slots.craftSlots[2];
                Mouse(slot3.vbtn!.scaledPostion, true);
                Mouse(slot3.vbtn.scaledPostion, false);
                Assert.Contains("use FLUOROSCOPE", fx.Player.Calls);

                // A free point on the look pad. The press and the 8 px move only start the drag.
                var pad = new Vector2(900, 500);
                Mouse(pad, true);
                Mouse(pad + new Vector2(8, 0), true);  // past the drag threshold
                // From 8 to 18 is 10 px of further drag, which must give the same -10 as 10 px of
                // motion in look mode. The button stays down throughout.
                input.SetMousePosition(pad + new Vector2(18, 0));
                fx.Step();
                EventSystem.current.FeedMouse(input);
                fx.Step(2);
                AssertNear(new(-10, 0), Look().axis2d);
                // The held keys must survive the switch to the free mouse: W still pushes the
                // stick fully forward and Shift still sprints.
                AssertNear(new(0, 1), Stick().axis2d);
                Assert.True(hub.IsKeyDown(eKey.sprint));
                break;
            }

            case "focus loss releases all":
                input.Press(KeyCode.W);
                input.Press(KeyCode.LeftShift);
                input.SetMouseButton(0, true);
                fx.Step(3);
                // Makes sure that there is something to release; otherwise the checks below would
                // pass on an idle hub.
                Assert.True(hub.IsKeyDown(eKey.sprint | eKey.aim));
                input.ReleaseAll();
                fx.Host.Runner.SetFocused(false);
                fx.Step(3);
                Assert.Equal(CursorLockMode.None, input.cursorLockState);
                Assert.False(hub.IsAnyKeyDown());
                Assert.Equal(Vector2.Zero, Stick().axis2d);
                // In look mode a pointer holds the look pad, so a count of zero shows that no
                // pointer was left on it.
                Assert.Equal(0, Look().referCount);
                break;

            case "Esc frees the cursor, Esc again opens the settings, a bare click takes it back":
            {
                // A frame passes after the press and another after the release, so that repeated
                // taps of the same key count as separate presses.
                void Tap(KeyCode key)
                {
                    input.Press(key);
                    fx.Step();
                    input.Release(key);
                    fx.Step();
                }
                Tap(KeyCode.Escape);
                Assert.Equal(CursorLockMode.None, input.cursorLockState);
                Tap(KeyCode.Escape);
                Assert.True(fx.Screen.IsAnyPopupOpen);  // the settings
                Tap(KeyCode.Escape);                     // closes them
                Assert.False(fx.Screen.IsAnyPopupOpen);
                // Closing the settings does not take the cursor back; that needs the click on the
                // look pad below.
                Assert.Equal(CursorLockMode.None, input.cursorLockState);
                input.SetMousePosition(new(900, 400));   // the look pad: the world behind the controls
                input.SetMouseButton(0, true);
                fx.Step();
                input.SetMouseButton(0, false);
                fx.Step();
                Assert.Equal(CursorLockMode.Locked, input.cursorLockState);
                break;
            }

            case "a message box over the round frees the cursor, its OK clicks, and play takes the cursor back":
            {
                var box = Kestrune.Framework.UI.SharedScreens.BuildMessagePopup();
                int oks = 0;
                Kestrune.Framework.UI.UIMessagePopup.ShowMessage("The connection was lost.", () => oks++);
                fx.Step();
                Assert.Equal(CursorLockMode.None, input.cursorLockState);
                var ok = box.btnNext!.GetComponent<RectTransform>()!;
                var corners = new Vector3[4];
                ok.GetWorldCorners(corners);
                // Corners 0 and 2 lie diagonally opposite, so their average is the button's
                // centre: (100, 50) and (300, 90) would give (200, 70).
                input.SetMousePosition(new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2));
                input.SetMouseButton(0, true);
                input.SetMouseButton(0, false);  // a click shorter than a frame
                for (int i = 0; i < 3; i++)
                {
                    fx.Step();
                    EventSystem.current.FeedMouse(input);
                }
                fx.Step();
                // Exactly one: the short click is neither lost between frames nor counted again in
                // the later ones.
                Assert.Equal(1, oks);
                Assert.False(box.gameObject.activeSelf);
                // Unlike the settings case, the lock returns without another click on the world.
                Assert.Equal(CursorLockMode.Locked, input.cursorLockState);
                break;
            }

            case "RT presses above 0.6 and lets go below 0.4":
                input.gamepadConnected = true;
                // The pulls run in order on one trigger, and 0.5 occurs twice on purpose. On the
                // way up it is below 0.6 and does not press; after 0.7 it is still above 0.4 and
                // does not let go. Only 0.3 ends the aim.
                foreach (var (pull, aiming) in new[] { (0.5f, false), (0.7f, true), (0.5f, true), (0.3f, false) })
                {
                    input.SetGamepadAxis(GamepadAxis.RightTrigger, pull);
                    fx.Step(2);
                    Assert.Equal(aiming, hub.IsKeyDown(eKey.aim));
                }
                break;

            case "the d-pad picks a slot and moves no stick":
                input.gamepadConnected = true;
                input.SetGamepadAxis(GamepadAxis.DPadY, -1f);  // down: slot 3
                fx.Step(2);
                Assert.Contains("use FLUOROSCOPE", fx.Player.Calls);
                Assert.Equal(Vector2.Zero, Stick().axis2d);
                break;

            default:
                // A row whose text matches no case fails here instead of passing without having
                // tested anything.
                throw new ArgumentException(scenario);
        }
    }

    /// <summary>
    /// Values outside the range move to the nearer end, so 0.01 becomes 0.1 and 9 becomes 5. NaN
    /// has no nearer end, as it fails every ordering comparison, and must give the neutral factor
    /// 1.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(0.01f, 0.1f)]
    [InlineData(9f, 5f)]
    [InlineData(float.NaN, 1f)]
    public void The_mouse_look_speed_stays_within_0_1_and_5(float stored, float factor) =>
        Assert.Equal(factor, Kestrune.Framework.Prefs.DevicePrefs.MouseLookSpeedFactor(stored));
}

/// <summary>Records an axis of the hub in every Update, as a reader of it sees it.</summary>
public sealed class AxisSampler : Kestrune.Engine.MonoBehaviour
{
    /// <summary>
    /// Set this before the first Update, which uses the result of GetAxis without a null check.
    /// </summary>
    public string axis = "";
    public readonly List<Vector2> values = [];

    /// <summary>
    /// Vector2 is a value type, so the list keeps each frame's reading even when the axis changes
    /// later.
    /// </summary>
    public override void Update() => values.Add(TbVirtualInputModule.I.GetAxis(axis)!.axis2d);
}
