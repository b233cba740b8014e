/*
 * Tests which graphic EventSystem finds under a pointer and which events then reach the handlers,
 * buttons, scroll views and sliders there. The hit tests lay out pictures, step the host and ask
 * Raycast directly. The others set a pointer's position and button state and then step the host,
 * through the fixture's Press, Release and Click or by calling SetPointer themselves. Several
 * SetPointer calls before one step therefore count as the same frame. The canvas scale is 1, so
 * the numbers given to Picture and Box also serve as pointer positions.
 */
using Kestrune.Engine.UI;

namespace Kestrune.Engine.Tests.UI;

public sealed class PointerTests : UIFixture
{
    /// <summary>
    /// Notes each event as its kind and pointer id, such as "down0", so comparing one list checks
    /// the order, the receiver and the pointer together.
    /// </summary>
    sealed class Log : MonoBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
    {
        public readonly List<string> Events = new();
        public void OnPointerDown(PointerEventData e) => Events.Add("down" + e.pointerId);
        public void OnPointerUp(PointerEventData e) => Events.Add("up" + e.pointerId);
        public void OnPointerClick(PointerEventData e) => Events.Add("click" + e.pointerId);
        public void OnPointerEnter(PointerEventData e) => Events.Add("enter" + e.pointerId);
        public void OnPointerExit(PointerEventData e) => Events.Add("exit" + e.pointerId);
    }

    Image Picture(Component parent, string name, float x, float y, float w, float h)
    {
        var rt = Box(parent, name, x, y, w, h);
        return Add<Image>(rt);
    }

    // Two overlapping pictures: "back" (0,0)-(100,100) then "front" (50,50)-(150,150), front drawn later.
    [Theory]
    [InlineData(25, 25, "back")]
    [InlineData(75, 75, "front")]
    [InlineData(125, 125, "front")]
    [InlineData(175, 175, null)]
    [InlineData(100, 100, "front")]
    public void The_topmost_graphic_under_the_pointer_is_hit(float x, float y, string? expected)
    {
        // Siblings made later lie in front: both pictures cover (75, 75) and "front" wins. The
        // point (100, 100) is the far corner of "back" but well inside "front", so the result does
        // not depend on how the edge of "back" is treated.
        Picture(canvas, "back", 0, 0, 100, 100);
        Picture(canvas, "front", 50, 50, 100, 100);
        host.Step();

        Assert.Equal(expected, EventSystem.current.Raycast(new(x, y))?.name);
    }

    [Theory]
    [InlineData("raycastTarget")]
    [InlineData("group")]
    [InlineData("inactive")]
    [InlineData("disabled")]
    public void A_front_graphic_that_does_not_take_hits_lets_them_through(string how)
    {
        Picture(canvas, "back", 0, 0, 100, 100);
        // Covers "back" completely, so "back" can be hit only if the change below takes "front"
        // out of the search.
        var front = Picture(canvas, "front", 0, 0, 100, 100);
        switch (how)
        {
            case "raycastTarget": front.raycastTarget = false; break;
            case "group": Add<CanvasGroup>(front).blocksRaycasts = false; break;
            case "inactive": front.gameObject.SetActive(false); break;
            case "disabled": front.enabled = false; break;
        }
        host.Step();

        Assert.Equal("back", EventSystem.current.Raycast(new(50, 50))?.name);
    }

    [Fact]
    public void A_canvas_of_higher_order_is_hit_first_whatever_the_creation_order()
    {
        var top = NewCanvas("top", 5);
        var bottom = NewCanvas("bottom", -1);
        // The canvas orders are -1, 5 and 0. The canvas made last is "bottom" and the picture made
        // last is "middle", so expecting "high" rules out creation order as the reason.
        Picture(bottom, "low", 0, 0, 100, 100);
        Picture(top, "high", 0, 0, 100, 100);
        Picture(canvas, "middle", 0, 0, 100, 100);
        host.Step();

        Assert.Equal("high", EventSystem.current.Raycast(new(50, 50))?.name);
        // The orders are now -5, -1 and 0, which puts the fixture's own canvas in front.
        top.sortingOrder = -5;
        host.Step();
        Assert.Equal("middle", EventSystem.current.Raycast(new(50, 50))?.name);
    }

    [Fact]
    public void A_mask_clips_hits_on_its_children()
    {
        var view = Box(canvas, "view", 0, 0, 100, 100);
        Add<RectMask2D>(view);
        // The row spans y 50 to 150 but the view ends at 100, so (50, 125) is inside the row and
        // outside the mask.
        Picture(view, "row", 0, 50, 100, 100);
        host.Step();

        Assert.Equal("row", EventSystem.current.Raycast(new(50, 75))?.name);
        Assert.Null(EventSystem.current.Raycast(new(50, 125)));
    }

    [Fact]
    public void Press_and_release_over_the_same_object_clicks_and_enter_comes_first()
    {
        var log = Add<Log>(Picture(canvas, "target", 0, 0, 100, 100));
        Click(50, 50);

        Assert.Equal(["enter0", "down0", "up0", "click0"], log.Events);
        // Still true after the release, because the pointer rests on the target.
        Assert.True(EventSystem.current.IsPointerOverGameObject());
    }

    [Fact]
    public void Releasing_elsewhere_does_not_click_and_leaving_sends_exit()
    {
        var a = Add<Log>(Picture(canvas, "a", 0, 0, 100, 100));
        var b = Add<Log>(Picture(canvas, "b", 200, 0, 100, 100));
        Press(0, 50, 50);
        // The move onto b and the release fall in one frame. The up event goes to a, where the
        // press began, and b gets only the enter; with no common object for press and release
        // there is no click.
        Release(0, 250, 50);

        Assert.Equal(["enter0", "down0", "exit0", "up0"], a.Events);
        Assert.Equal(["enter0"], b.Events);
    }

    [Fact]
    public void Handlers_are_found_on_the_nearest_parent()
    {
        var button = Add<Button>(Picture(canvas, "button", 0, 0, 200, 100));
        var label = Add<Text>(Box(button, "label", 0, 0, 200, 100));
        // Lets the label take the hit in front of the button, so the click has to find the button
        // by going up from the label.
        label.raycastTarget = true;
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        Click(50, 50);

        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Two_pointers_click_two_buttons_in_the_same_frame()
    {
        var left = Add<Log>(Picture(canvas, "left", 0, 0, 100, 100));
        var right = Add<Log>(Picture(canvas, "right", 200, 0, 100, 100));
        // Both pointers are set before the single step, so the two presses share a frame, as do
        // the two releases below. The id keeps each press paired with its own release.
        EventSystem.current.SetPointer(1, new(50, 50), true);
        EventSystem.current.SetPointer(2, new(250, 50), true);
        host.Step();
        EventSystem.current.SetPointer(1, new(50, 50), false);
        EventSystem.current.SetPointer(2, new(250, 50), false);
        host.Step();

        Assert.Contains("click1", left.Events);
        Assert.Contains("click2", right.Events);
        Assert.DoesNotContain("click2", left.Events);
    }

    [Fact]
    public void A_non_interactable_button_does_not_click()
    {
        var button = Add<Button>(Picture(canvas, "button", 0, 0, 100, 100));
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        button.interactable = false;
        Click(50, 50);
        // Swaps the reason for refusing: the button itself is interactable again, but a group on
        // the canvas above it is not, and that has to reach down to the button.
        Add<CanvasGroup>(canvas).interactable = false;
        button.interactable = true;
        Click(50, 50);

        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Dragging_a_scroll_view_moves_its_content_and_cancels_the_click_below()
    {
        var view = Box(canvas, "view", 0, 0, 200, 200);
        Add<Image>(view);
        Add<RectMask2D>(view);
        var content = Box(view, "content", 0, 0, 200, 600);
        // With anchors and pivot at the top left, anchoredPosition.Y is the distance scrolled: 0
        // shows the top of the content, and the value grows as the content moves up.
        content.anchorMin = new(0, 1);
        content.anchorMax = new(0, 1);
        content.pivot = new(0, 1);
        content.anchoredPosition = new(0, 0);
        var scroll = Add<ScrollRect>(view);
        scroll.content = content;
        // The top row of the 600 high content. Unscrolled, it covers y 100 to 200 on the screen,
        // so the press at (100, 150) lands on it.
        var button = Add<Button>(Picture(content, "row", 0, 500, 200, 100));
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);

        Press(0, 100, 150);
        // Drags 30 pixels up with the button held. The row follows to y 130 to 230, so the release
        // at 180 is still over it and only the drag can have cancelled the click.
        EventSystem.current.SetPointer(0, new(100, 180), true);
        host.Step();
        Release(0, 100, 180);

        Assert.Equal(0, clicks);
        Assert.Equal(30, content.anchoredPosition.Y, 3);
        // Position 0 is the bottom end: 600 of content less 200 of view leaves 400 to scroll.
        // Moving 1000 further must stop at the same 400.
        scroll.verticalNormalizedPosition = 0;
        Assert.Equal(400, content.anchoredPosition.Y, 3);
        scroll.MoveBy(new(0, 1000));
        Assert.Equal(400, content.anchoredPosition.Y, 3);
        Assert.Equal(0, scroll.verticalNormalizedPosition, 3);
    }

    [Fact]
    public void A_slider_follows_the_pointer_and_keeps_inside_its_range()
    {
        var rt = Box(canvas, "slider", 100, 0, 200, 20);
        Add<Image>(rt);
        var slider = Add<Slider>(rt);
        slider.minValue = 0;
        slider.maxValue = 10;
        slider.wholeNumbers = true;
        var seen = new List<float>();
        slider.onValueChanged.AddListener(seen.Add);

        // The slider spans x 100 to 300, so 160 is 0.3 of the way and gives 3. The later 400 is
        // past the right end and gives the maximum, 10; releasing there changes nothing, so no
        // third value is reported.
        Press(0, 160, 10);
        EventSystem.current.SetPointer(0, new(400, 10), true);
        host.Step();
        Release(0, 400, 10);

        Assert.Equal([3f, 10f], seen);
        // The range also holds for values set in code: -4 becomes the minimum, 0.
        slider.value = -4;
        Assert.Equal(0, slider.value);
    }
}
