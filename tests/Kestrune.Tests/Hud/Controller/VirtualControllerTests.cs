/*
 * Tests how button presses, layer masks and axis holders change the state kept in the input hub. A
 * touch reaches a TbVirtualButton in the UI step after Update, which sets the keys of its
 * eventList, and readers of the hub see them from the next fixed step. That is why most tests take
 * two steps between a touch and its assertion. Masking a layer blocks the controls on it, and it
 * can also release one that is already held.
 */
using System.Numerics;
using Kestrune.Crafts;
using Kestrune.Engine.Input;
using Kestrune.Hud;

namespace Kestrune.Tests.Hud.Controller;

/// <summary>The hub's key buffers and axes, and the button, through touches aimed at the controls.</summary>
public sealed class VirtualControllerTests : TouchFixture
{
    [Fact]
    public void A_key_that_stays_down_is_just_down_for_exactly_one_fixed_step_and_a_tap_between_steps_is_never_seen()
    {
        // The steps below trace one press: after the first the key is not yet down for readers,
        // after the second it is just down, and after the third it is down but no longer just
        // down.
        var fire = Control<TbVirtualButton>("fire", 100, 100, 80, 80, b => b.eventList = [Keys(eKey.fire)]);
        Step();

        Touch(100, fire, new(100, 100), true);
        Step();  // the UI step after Update sets the key
        Assert.False(hub.IsKeyDown(eKey.fire));
        Step();  // the next fixed step reads it
        Assert.True(hub.IsKeyJustDown(eKey.fire));
        Step();
        Assert.True(hub.IsKeyDown(eKey.fire));
        Assert.False(hub.IsKeyJustDown(eKey.fire));

        // Set and cleared again before a fixed step: no reader sees it.
        hub.SetKey(eKey.aim);
        hub.UnSetKey(eKey.aim);
        Step();
        Assert.False(hub.IsKeyDown(eKey.aim));
    }

    [Fact]
    public void With_two_fingers_on_a_button_the_first_lift_clears_its_keys_though_one_touch_remains()
    {
        var fire = Control<TbVirtualButton>("fire", 100, 100, 80, 80, b => b.eventList = [Keys(eKey.fire)]);
        Step();
        Touch(100, fire, new(100, 100), true);
        // The second finger is 10 px to the right, still inside the 80 px button, so both touches
        // count.
        Touch(101, fire, new(110, 100), true);
        Step(2);
        Assert.Equal(2, fire.pointerDownCount);

        Touch(100, fire, new(100, 100), false);
        Step(2);
        // Fingers are counted but keys are not, so the button can be held while its key is clear.
        // Code that needs the key state must ask the hub, not isPointerDown.
        Assert.False(hub.IsKeyDown(eKey.fire));
        Assert.True(fire.isPointerDown);
        Assert.Equal(1, fire.pointerDownCount);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void Masking_the_layer_of_a_held_control_releases_it_at_the_next_fixed_step(bool releaseWhenDisable, int ups)
    {
        int up = 0;
        var sprint = Control<TbVirtualButton>("sprint", 100, 100, 80, 80, b => b.eventList = [Keys(eKey.sprint)], UIControllerLayerType.Sprint);
        // Decides what masking does to a held control: true gives one pointer-up and clears the
        // key, false gives no pointer-up and leaves the key set.
        sprint.isReleaseWhenDisable = releaseWhenDisable;
        sprint.AddPointerUp((_, _) => up++);
        Step();
        Touch(100, sprint, new(100, 100), true);
        Step(2);

        // The finger is not lifted at any point, so a pointer-up counted below can come from the
        // mask alone. The layer must be the one the button was created with.
        hub.SetIgnoreLayerMask(UIControllerLayerType.Sprint);
        Step(2);

        Assert.Equal(ups, up);
        Assert.Equal(!releaseWhenDisable, hub.IsKeyDown(eKey.sprint));
    }

    [Fact]
    public void A_forced_press_runs_the_down_handlers_and_none_of_the_up_handlers()
    {
        var log = new List<string>();
        var cancel = Control<TbVirtualButton>("cancel", 100, 100, 80, 80, b => b.eventList = [Keys(eKey.aimCancel)]);
        // The log tells a null argument from real pointer data: a forced press has no touch behind
        // it, so down handlers must accept null.
        cancel.AddPointerDown((_, data) => log.Add(data is null ? "down" : "down with data"));
        cancel.AddPointerUp((_, _) => log.Add("up"));
        Step();

        cancel.ForcePress();
        Step();

        Assert.Equal(["down"], log);
        Assert.True(hub.IsKeyDown(eKey.aimCancel));  // stays set until something clears it
    }

    [Fact]
    public void An_axis_is_zero_by_the_next_frame_once_every_holder_let_go()
    {
        var axis = hub.NewAxis("Test", System.Numerics.Quaternion.Identity);
        // The axis needs a holder to keep its value over a step. With the count at 1, (1, 0)
        // survives; once DecreaseRefer brings it to 0, the next step clears it.
        axis.IncreaseRefer();
        axis.SetAxis(new(1, 0));
        Step();
        Assert.Equal(new Vector2(1, 0), axis.axis2d);

        axis.DecreaseRefer();
        Step();
        Assert.Equal(Vector2.Zero, axis.axis2d);
    }

    [Fact]
    public void A_masked_control_takes_no_touch_and_hides_its_graphics()
    {
        var aim = Control<TbVirtualButton>("aim", 100, 100, 80, 80, b => b.eventList = [Keys(eKey.aim)], UIControllerLayerType.AimWeapon);
        // The mask is in place before the first step and the touch, so this covers refusing a new
        // press, not releasing a held one.
        hub.SetIgnoreLayerMask(UIControllerLayerType.AimWeapon);
        Step();

        Touch(100, aim, new(100, 100), true);
        Step(2);

        Assert.False(aim.isPointerDown);
        Assert.False(aim.GetComponent<Kestrune.Engine.UI.Image>()!.enabled);
    }

    // The mend: a key press then masked never saw its release, and its keys stayed set.
    [Fact]
    public void A_button_held_by_its_editor_key_lets_go_when_its_layer_is_masked()
    {
        var sprint = Control<TbVirtualButton>("sprint", 100, 100, 80, 80, b =>
        {
            b.eventList = [Keys(eKey.sprint)];
            b.editorKey = KeyCode.LeftShift;
        }, UIControllerLayerType.Sprint);
        Step();
        // The key stays pressed to the end of the test, so the cleared sprint key can be due to
        // the mask alone, and the editor key still being down must not set it again.
        host.Input.Press(KeyCode.LeftShift);
        Step(2);
        Assert.True(hub.IsKeyDown(eKey.sprint));

        hub.SetIgnoreLayerMask(UIControllerLayerType.Sprint);
        Step(2);

        Assert.False(hub.IsKeyDown(eKey.sprint));
    }
}
