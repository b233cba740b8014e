/*
 * Checks the arithmetic that turns anchors, pivots, offsets and scale into rectangles, then the
 * canvas scaler and the column layout. Plain rectangles are read straight after their values are
 * set, while the scaler and layout tests step the host first. World coordinates start at the
 * bottom left with Y pointing up, on a canvas of 1280 x 720 unless a test makes its own.
 */
using System.Numerics;
using Kestrune.Engine.UI;

namespace Kestrune.Engine.Tests.UI;

public sealed class LayoutTests : UIFixture
{
    // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> world rect on a 1280x720 canvas.
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 100, 50, 590, 335, 100, 50)]
    [InlineData(0, 0, 0, 0, 0, 0, 10, 20, 100, 50, 10, 20, 100, 50)]
    [InlineData(1, 1, 1, 1, 1, 1, -10, -20, 100, 50, 1170, 650, 100, 50)]
    [InlineData(0, 0, 1, 1, 0.5f, 0.5f, 0, 0, -20, -40, 10, 20, 1260, 680)]
    [InlineData(0, 1, 1, 1, 0.5f, 1, 0, 0, 0, 60, 0, 660, 1280, 60)]
    [InlineData(0.25f, 0, 0.75f, 0.5f, 0, 0, 5, 5, 10, 0, 325, 5, 650, 360)]
    public void A_rectangle_sits_where_its_anchors_pivot_and_offsets_put_it(
        float aMinX, float aMinY, float aMaxX, float aMaxY, float pX, float pY, float posX, float posY, float sX, float sY,
        float x, float y, float w, float h)
    {
        var rt = Box(canvas, "box", 0, 0, 0, 0);
        rt.anchorMin = new(aMinX, aMinY);
        rt.anchorMax = new(aMaxX, aMaxY);
        rt.pivot = new(pX, pY);
        rt.anchoredPosition = new(posX, posY);
        rt.sizeDelta = new(sX, sY);

        // Size is the anchor span times the parent plus sizeDelta; the corner is the anchor point
        // plus anchoredPosition minus pivot times size. In the last case the width is 0.5 x 1280 +
        // 10 = 650 and the left edge 320 + 5 = 325.
        var r = rt.GetWorldRect();

        Assert.Equal(new Rect(x, y, w, h), r);
        Assert.Equal(new Vector2(w, h), rt.rect.size);
    }

    [Fact]
    public void Offsets_set_the_corners_against_the_anchors()
    {
        var rt = Box(canvas, "box", 0, 0, 0, 0);
        rt.Stretch();
        rt.pivot = new(0.5f, 0.5f);
        rt.offsetMin = new(10, 20);
        rt.offsetMax = new(-30, -40);

        // sizeDelta is offsetMax - offsetMin, so -30 - 10 = -40 and -40 - 20 = -60. The position
        // is offsetMin plus pivot times sizeDelta: 10 - 20 = -10 and 20 - 30 = -10.
        Assert.Equal(new Vector2(-40, -60), rt.sizeDelta);
        Assert.Equal(new Vector2(-10, -10), rt.anchoredPosition);
        Assert.Equal(new Rect(10, 20, 1240, 660), rt.GetWorldRect());
        Assert.Equal(new Vector2(10, 20), rt.offsetMin);
        Assert.Equal(new Vector2(-30, -40), rt.offsetMax);
    }

    [Fact]
    public void Corners_run_from_bottom_left_clockwise_through_parents_and_scale()
    {
        var panel = Box(canvas, "panel", 100, 100, 400, 200);
        panel.transform.localScale = new Vector3(2, 2, 1);
        var child = Box(panel, "child", 10, 10, 50, 20);

        var corners = new Vector3[4];
        child.GetWorldCorners(corners);

        // The panel's scale doubles the child's offset as well as its size: 100 + 2 x 10 = 120,
        // and the far corner is at 120 + 2 x 50 = 220 and 120 + 2 x 20 = 160.
        Assert.Equal(new Vector3(120, 120, 0), corners[0]);
        Assert.Equal(new Vector3(120, 160, 0), corners[1]);
        Assert.Equal(new Vector3(220, 160, 0), corners[2]);
        Assert.Equal(new Vector3(220, 120, 0), corners[3]);
    }

    // reference resolution, screen, match -> scale
    [Theory]
    [InlineData(1280, 720, 1920, 1080, 0.5f, 1.5f)]
    [InlineData(1280, 720, 2560, 720, 0f, 2f)]
    [InlineData(1280, 720, 2560, 720, 1f, 1f)]
    [InlineData(1280, 720, 2560, 720, 0.5f, 1.41421354f)]
    [InlineData(1280, 720, 640, 360, 0.5f, 0.5f)]
    public void The_scaler_fits_the_reference_resolution_to_the_screen(float rw, float rh, int sw, int sh, float match, float scale)
    {
        Screen.SetSize(sw, sh);
        var c = NewCanvas("scaled", 0);
        var scaler = c.GetComponent<CanvasScaler>()!;
        scaler.uiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new(rw, rh);
        scaler.matchWidthOrHeight = match;
        var box = Box(c, "box", 0, 0, 100, 100);
        host.Step();

        // The match blends the two ratios as powers, not as an average: for 2560 x 720 they are 2
        // and 1, and 0.5 gives the square root of 2, not 1.5.
        Assert.Equal(scale, c.scaleFactor, 4);
        Assert.Equal(100 * scale, box.GetWorldRect().width, 3);
        // In its own units the canvas shrinks as the scale grows, so that units times scale fill
        // the screen.
        Assert.Equal(new Vector2(sw, sh) / scale, c.rectTransform.rect.size);
    }

    [Fact]
    public void A_column_layout_stacks_children_from_the_top()
    {
        var panel = Box(canvas, "panel", 0, 0, 200, 300);
        var layout = Add<VerticalLayoutGroup>(panel);
        layout.spacing = 10;
        layout.padding = new RectOffset(5, 5, 5, 5);
        var a = Box(panel, "a", 0, 0, 0, 40);
        var b = Box(panel, "b", 0, 0, 0, 60);
        host.Step();

        // Top padding puts a's upper edge at 300 - 5 = 295 and its lower edge at 255. After the
        // spacing of 10, b runs from 245 down to 185. The width of 190 comes from the panel less
        // padding, though the children were made 0 wide; their heights are kept.
        Assert.Equal(new Rect(5, 255, 190, 40), a.GetWorldRect());
        Assert.Equal(new Rect(5, 185, 190, 60), b.GetWorldRect());
    }
}
