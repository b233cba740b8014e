/*
 * Lays pictures over each other on the fixture's canvas, feeds pointer or mouse state, and reads
 * which object's handlers ran. Log records the events and Refuse gives raycasts a fixed answer.
 * The host is stepped between states, so that press, move and release arrive in separate frames.
 * Mouse state takes a longer way: it is set on host.Input and then handed over by FeedMouse.
 */
using System.Numerics;
using Kestrune.Engine.Input;
using Kestrune.Engine.Rendering;
using Kestrune.Engine.UI;

namespace Kestrune.Engine.Tests.UI;

/// <summary>Raycast filters, pointers aimed at an object, and the mouse as pointer 0 under a held cursor.</summary>
public sealed class AimedPointerTests : UIFixture
{
    sealed class Log : MonoBehaviour, IPointerDownHandler, IPointerUpHandler, IDragHandler
    {
        /// <summary>
        /// Each entry joins the kind of event and the pointer id, such as "down100", so comparing
        /// the list checks kind, pointer and order at once.
        /// </summary>
        public readonly List<string> Events = new();
        public void OnPointerDown(PointerEventData e) => Events.Add("down" + e.pointerId);
        public void OnPointerUp(PointerEventData e) => Events.Add("up" + e.pointerId);
        public void OnDrag(PointerEventData e) => Events.Add("drag" + e.pointerId);
    }

    sealed class Refuse : MonoBehaviour, ICanvasRaycastFilter
    {
        /// <summary>
        /// Starts as false, so the component refuses each point until a test sets it.
        /// </summary>
        public bool valid;
        public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) => valid;
    }

    Image Picture(Component parent, string name, float x, float y, float w, float h) => Add<Image>(Box(parent, name, x, y, w, h));

    [Theory]
    [InlineData(true, "front")]
    [InlineData(false, "back")]
    public void A_filter_on_a_parent_decides_whether_its_graphic_is_hit(bool valid, string expected)
    {
        Picture(canvas, "back", 0, 0, 100, 100);
        var holder = Box(canvas, "holder", 0, 0, 100, 100);
        Picture(holder, "front", 0, 0, 100, 100);
        // The filter sits on the holder, not on the picture, so the raycast has to ask the parents
        // as well. A refusal lets the ray go on to "back" instead of ending it.
        Add<Refuse>(holder).valid = valid;
        host.Step();

        Assert.Equal(expected, EventSystem.current.Raycast(new(50, 50))?.name);
    }

    [Fact]
    public void An_aimed_pointer_presses_its_target_under_a_cover_and_drags_at_the_first_pixel()
    {
        var target = Add<Log>(Picture(canvas, "target", 0, 0, 100, 100));
        // Same rectangle as the target but made later, so it lies on top and would take an
        // ordinary press at this point.
        var cover = Add<Log>(Picture(canvas, "cover", 0, 0, 100, 100));
        host.Step();

        EventSystem.current.SetPointerOn(100, target.gameObject, new(50, 50), true);
        host.Step();
        // One pixel of motion has to be enough; a drag threshold would swallow it and leave
        // "drag100" out.
        EventSystem.current.SetPointerOn(100, target.gameObject, new(51, 50), true);
        host.Step();
        // Releases at the point of the last move, so no second drag is recorded.
        EventSystem.current.SetPointerOn(100, target.gameObject, new(51, 50), false);
        host.Step();

        Assert.Equal(["down100", "drag100", "up100"], target.Events);
        Assert.Empty(cover.Events);
    }

    [Theory]
    [InlineData("inactive")]
    [InlineData("filtered")]
    public void An_aimed_pointer_on_a_target_that_takes_no_touches_presses_nothing(string how)
    {
        var target = Add<Log>(Picture(canvas, "target", 0, 0, 100, 100));
        if (how == "inactive") target.gameObject.SetActive(false);
        else Add<Refuse>(target).valid = false;
        host.Step();

        EventSystem.current.SetPointerOn(100, target.gameObject, new(50, 50), true);
        host.Step();
        EventSystem.current.SetPointerOn(100, target.gameObject, new(50, 50), false);
        host.Step();

        Assert.Empty(target.Events);
    }

    [Fact]
    public void Aimed_pointers_take_ids_from_100()
    {
        var target = Picture(canvas, "target", 0, 0, 100, 100);
        Assert.Throws<ArgumentOutOfRangeException>(() => EventSystem.current.SetPointerOn(99, target.gameObject, Vector2.Zero, true));
    }

    [Fact]
    public void A_held_cursor_feeds_no_pointer_0_and_losing_focus_frees_it()
    {
        var button = Add<Log>(Picture(canvas, "button", 0, 0, 100, 100));
        host.Step();
        host.Input.SetMousePosition(new(50, 50));
        host.Input.cursorLockState = CursorLockMode.Locked;
        host.Input.SetMouseButton(0, true);
        host.Step();
        // The button is down over the picture, yet a locked cursor must produce no event for it.
        EventSystem.current.FeedMouse(host.Input);
        host.Step();
        Assert.Empty(button.Events);

        host.Input.ReleaseAll();
        Assert.Equal(CursorLockMode.None, Cursor.lockState);
        // Only the button is set again, not the position: the press still lands on the picture, so
        // the mouse stays at (50, 50) through ReleaseAll.
        host.Input.SetMouseButton(0, true);
        host.Step();
        EventSystem.current.FeedMouse(host.Input);
        host.Step();
        Assert.Equal(["down0"], button.Events);
    }

    [Fact]
    public void Held_motion_moves_the_pointer_by_its_delta()
    {
        host.Input.SetMousePosition(new(10, 10));
        // Ends the frame that set the position, so the delta read below holds just the added
        // motion.
        host.Step();
        host.Input.AddMouseMotion(new(3, -4));
        host.Step();
        Assert.Equal(new Vector2(3, -4), host.Input.mousePositionDelta);
    }
}
