/*
 * Checks the draw commands the UI produces. Tests place objects on the fixture's canvas, step the
 * host, then read the area, kind, colour or text of the commands in Draws, whose order is the
 * drawing order. Coordinates start at the bottom left with Y pointing up. The text tests also
 * cover wrapping, tags and the reuse of layouts, and the last test holds a steady screen to zero
 * allocations.
 */
using System.Numerics;
using Kestrune.Engine.Rendering;
using Kestrune.Engine.UI;

namespace Kestrune.Engine.Tests.UI;

public sealed class DrawTests : UIFixture
{
    static UIDrawList Draws => UISystem.Require().DrawList;

    /// <summary>
    /// Splits the quad along P0-P2 and adds two triangles, each half of an absolute cross product,
    /// so the winding does not matter. A quad with two equal corners counts as a triangle. The
    /// corners have to follow the outline of a convex shape.
    /// </summary>
    static float Area(in UIDrawCommand c)
    {
        static float Tri(Vector2 a, Vector2 b, Vector2 d) => MathF.Abs((b.X - a.X) * (d.Y - a.Y) - (d.X - a.X) * (b.Y - a.Y)) / 2;
        return Tri(c.P0, c.P1, c.P2) + Tri(c.P0, c.P2, c.P3);
    }

    // A 200 x 200 gauge. Radial fills sweep an angle: amount x 90, 180 or 360 degrees.
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.3f, 12000)]
    [InlineData(FillMethod.Horizontal, 1, 0.3f, 12000)]
    [InlineData(FillMethod.Vertical, 1, 0.6f, 24000)]
    [InlineData(FillMethod.Radial90, 0, 0.5f, 20000)]        // the diagonal
    [InlineData(FillMethod.Radial90, 2, 0.2f, 6498.4f)]      // 18 degrees from a corner: 200 x 200 x tan 18 / 2
    [InlineData(FillMethod.Radial180, 1, 0.75f, 35000)]      // the upper half, then 45 degrees below the middle
    [InlineData(FillMethod.Radial360, 0, 0.25f, 10000)]
    [InlineData(FillMethod.Radial360, 3, 0.625f, 25000)]
    [InlineData(FillMethod.Radial360, 2, 1f, 40000)]
    [InlineData(FillMethod.Radial360, 0, 0f, 0)]
    public void A_filled_image_covers_the_part_its_fill_sweeps(FillMethod method, int origin, float amount, float expectedArea)
    {
        // In a square, 45 degrees halves a quarter of 100 x 100. Radial360 at 0.625 sweeps 225
        // degrees, two and a half quarters, hence 25000.
        var image = Add<Image>(Box(canvas, "gauge", 100, 100, 200, 200));
        image.type = ImageType.Filled;
        image.fillMethod = method;
        image.fillOrigin = origin;
        image.fillAmount = amount;
        host.Step();

        float area = 0;
        // A fill may take several quads, so their areas are added up; quads that overlapped would
        // count twice and miss the expected area.
        foreach (var c in Draws.Commands) area += Area(c);
        Assert.Equal(expectedArea, area, 0);
    }

    [Fact]
    public void Radial_fill_starts_at_its_origin()
    {
        // Radial360 from the bottom, clockwise: a quarter covers the bottom-left quarter of a disc sweep.
        var image = Add<Image>(Box(canvas, "gauge", 0, 0, 200, 200));
        image.type = ImageType.Filled;
        image.fillMethod = FillMethod.Radial360;
        image.fillAmount = 0.25f;
        host.Step();

        // The centre is (100, 100). An anticlockwise sweep from the bottom would put corners to
        // the right of it, above 100 on X.
        foreach (var c in Draws.Commands)
            foreach (var p in new[] { c.P0, c.P1, c.P2, c.P3 })
                Assert.True(p.X <= 100.01f && p.Y <= 100.01f, p.ToString());
    }

    [Fact]
    public void A_mask_wraps_its_children_in_a_clip()
    {
        var view = Box(canvas, "view", 10, 10, 100, 50);
        Add<RectMask2D>(view);
        Add<Image>(Box(view, "row", 0, 0, 100, 200));
        host.Step();

        var kinds = Draws.Commands.ToArray().Select(c => c.Kind).ToArray();
        // The push and the pop have to enclose the children: without the pop, whatever is drawn
        // later would be clipped too.
        Assert.Equal([UIDrawKind.PushClip, UIDrawKind.Quad, UIDrawKind.PopClip], kinds);
        Assert.Equal(new Rect(10, 10, 100, 50), Draws.Commands[0].Clip);
    }

    [Fact]
    public void A_group_fades_what_is_below_it()
    {
        var panel = Box(canvas, "panel", 0, 0, 100, 100);
        Add<CanvasGroup>(panel).alpha = 0.5f;
        Add<Image>(Box(panel, "child", 0, 0, 10, 10)).color = new Color(1, 0, 0, 0.8f);
        host.Step();

        // The group's alpha multiplies the image's own: 0.5 x 0.8 = 0.4. The panel has no graphic,
        // so the first command is the child's.
        Assert.Equal(0.4f, Draws.Commands[0].Color.a, 4);
    }

    /// <summary>
    /// The expected numbers in the text tests rest on this font size and on the box at (100, 100),
    /// 100 high, so changing either shifts them.
    /// </summary>
    Text Label(string s, float width, TextAnchor anchor = TextAnchor.UpperLeft)
    {
        var text = Add<Text>(Box(canvas, "text", 100, 100, width, 100));
        text.text = s;
        text.fontSize = 20;
        text.alignment = anchor;
        return text;
    }

    [Theory]
    [InlineData("one two three", 1000, 1)]
    [InlineData("one two three", 80, 2)]   // 10 per narrow character: "one two " fits 80, "three" wraps
    [InlineData("one\ntwo", 1000, 2)]
    [InlineData("abcdefghijklmnop", 50, 4)]  // a word wider than the line breaks between characters
    [InlineData("가나다라", 40, 2)]            // wide characters: 20 each
    public void Text_wraps_at_the_width(string s, float width, int lines)
    {
        // Read without a step, so lineCount has to lay the text out on demand. The long word gets
        // 5 characters per line at width 50, so 16 of them need 4 lines.
        Assert.Equal(lines, Label(s, width).lineCount);
    }

    [Fact]
    public void Size_and_colour_tags_make_runs_and_are_not_drawn()
    {
        Label("a<size=40>B</size><color=#FF0000>c</color>d", 1000);
        host.Step();

        var runs = Draws.Commands.ToArray().Where(c => c.Kind == UIDrawKind.Text).ToArray();
        // Each change of size or colour starts a new run, and a closing tag brings the former
        // style back, so "d" is 20 px again.
        Assert.Equal(["a", "B", "c", "d"], runs.Select(r => r.Text));
        Assert.Equal([20f, 40f, 20f, 20f], runs.Select(r => r.Size));
        Assert.Equal(Color.red, runs[2].Color);
        Assert.True(runs[1].P0.X > runs[0].P0.X);
    }

    // Layouts share one character buffer and reuse the last layout's run strings: each text, set after a longer or
    // shorter one, still draws exactly its own runs (10 px per character at 20 px; the box is 80 wide).
    [Fact]
    public void A_text_set_again_draws_exactly_its_own_runs()
    {
        var label = Label("", 80);
        var other = Label("", 80);
        (string Set, string[] Runs)[] steps =
        [
            ("one two three four", ["one two ", "three ", "four"]),
            ("ab", ["ab"]),
            ("<b>one</b> two<color=red>x</color>y", ["one two", "x", "y"]),
            ("one two three four", ["one two ", "three ", "four"]),
            ("abcdefghijk", ["abcdefgh", "ijk"]),
        ];
        foreach (var (set, expected) in steps)
        {
            label.text = set;
            // The extra "z" keeps the two texts different, so characters leaking from one layout
            // into the other would show up.
            other.text = set + "z";
            host.Step();
            var runs = Draws.Commands.ToArray().Where(c => c.Kind == UIDrawKind.Text).Select(c => c.Text).ToArray();
            // label was made first and is drawn first, so the leading runs are its own and the
            // rest belong to other.
            Assert.Equal(expected, runs[..expected.Length]);
            // The "z" can move a line break in the second text, so only its joined characters are
            // compared, without spaces.
            Assert.Equal(string.Concat(expected).Replace(" ", "") + "z", string.Concat(runs[expected.Length..]).Replace(" ", ""));
        }
    }

    [Fact]
    public void A_copy_of_a_laid_out_text_lays_itself_out_and_draws_its_own_runs()
    {
        var label = Label("one two three", 80);
        host.Step();
        // The source has been laid out by now, so the copy is made from a text that already holds
        // layout results, which it must not take for its own.
        var copy = Object.Instantiate(label, canvas.transform);
        host.Step();
        Assert.Equal(["one two ", "three", "one two ", "three"], TextRuns());

        copy.text = "four";
        host.Step();
        Assert.Equal(["one two ", "three", "four"], TextRuns());
    }

    string[] TextRuns() => Draws.Commands.ToArray().Where(c => c.Kind == UIDrawKind.Text).Select(c => c.Text!).ToArray();

    [Fact]
    public void An_unknown_tag_is_shown_as_text()
    {
        Label("<3 and <b>bold</b>", 1000);
        host.Step();
        // Joined first, because how the text is split into runs does not matter here.
        var text = string.Concat(Draws.Commands.ToArray().Where(c => c.Kind == UIDrawKind.Text).Select(c => c.Text));
        Assert.Equal("<3 and bold", text);
    }

    // 20 px text is 10 px per character; the box is 100..300 wide, 100..200 high.
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 100, 200)]
    [InlineData(TextAnchor.MiddleCenter, 180, 162)]
    [InlineData(TextAnchor.LowerRight, 260, 124)]
    public void Alignment_places_the_line_in_the_box(TextAnchor anchor, float x, float top)
    {
        Label("abcd", 200, anchor);
        host.Step();
        var run = Draws.Commands[0];
        // Four characters are 40 wide in a box of 200: left is 100, centre 100 + 160 / 2 = 180,
        // right 300 - 40 = 260. The tops follow from a line height of 24: 200, then 150 + 12 =
        // 162, then 100 + 24 = 124.
        Assert.Equal(x, run.P0.X, 2);
        Assert.Equal(top, run.P0.Y, 2);
    }

    [Fact]
    public void A_steady_screen_draws_without_allocating()
    {
        for (int i = 0; i < 40; i++)
        {
            var box = Box(canvas, "row" + i, 0, i * 15, 300, 14);
            Add<Image>(box);
            var text = Add<Text>(Box(box, "t", 0, 0, 300, 14));
            text.text = "Row <color=#00FF00>" + i + "</color> 한글";
            Add<Button>(box);
        }
        var mask = Box(canvas, "mask", 400, 0, 100, 100);
        Add<RectMask2D>(mask);
        var field = Add<InputField>(Box(canvas, "field", 600, 0, 200, 30));
        Add<Image>(field);
        field.textComponent = Add<Text>(Box(field, "t", 0, 0, 200, 30));
        field.text = "typed";
        field.ActivateInputField();
        var gauge = Add<Image>(Box(mask, "gauge", 0, 0, 100, 100));
        gauge.type = ImageType.Filled;
        gauge.fillAmount = 0.4f;
        // The pointer rests unpressed on row 3, which spans 45 to 59 in height, so a hovered
        // button is part of the measured frames.
        EventSystem.current.SetPointer(0, new(50, 50), false);
        // Warm-up frames, so that buffers filled on first use are in place before counting starts.
        host.StepFrames(10);

        long before = GC.GetAllocatedBytesForCurrentThread();
        host.StepFrames(60);
        // The second reading is taken before Assert runs, so the assertion's own allocations stay
        // out. The counter covers just this thread.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
