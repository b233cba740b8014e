using System.Numerics;
using Kestrune.Engine.Hosting;
using Kestrune.Engine.Rendering;

namespace Kestrune.Engine.Tests.Rendering;

/// <summary>The camera-facing ribbon a line draws: its vertices, widths, colours and in-place rewriting.</summary>
public sealed class LineRendererTests : IDisposable
{
    readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    // A bent line in the x-z plane: (0,0,0) -> (2,0,0) -> (2,0,2), width 1 to 0.5, red to blue.
    static LineRenderer BentLine()
    {
        var line = new GameObject("line").AddComponent<LineRenderer>();
        line.SetPositions([new Vector3(0, 0, 0), new Vector3(2, 0, 0), new Vector3(2, 0, 2)]);
        line.SetWidth(1f, 0.5f);
        line.SetColors(Color.red, Color.blue);
        return line;
    }

    static void AssertNoDegenerateTriangles(Mesh ribbon)
    {
        var v = ribbon.VertexSpan;
        var t = ribbon.TriangleSpan;
        Assert.Equal(4, ribbon.drawTriangleCount);
        for (int i = 0; i < ribbon.drawTriangleCount * 3; i += 3)
        {
            var area = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]).Length();
            Assert.True(area > 1e-4f && float.IsFinite(area), $"triangle {i / 3} has area {area}");
        }
    }

    [Fact]
    public void Seen_from_the_side_the_ribbon_lies_across_the_view_with_widths_and_colours_by_length_walked()
    {
        var eye = new Vector3(1, 10_000, 1);  // far above: the ribbon lies flat in the x-z plane
        var ribbon = BentLine().BuildRibbon(eye)!;
        AssertNoDegenerateTriangles(ribbon);
        var v = ribbon.VertexSpan;
        // Point 0 runs along x: its sides lie along z, 1 unit apart; the last point (along z) 0.5 apart along x.
        Assert.Equal(1f, Vector3.Distance(v[0], v[1]), 4);
        Assert.Equal(0f, (v[1] - v[0]).X, 4);
        Assert.Equal(0.5f, Vector3.Distance(v[4], v[5]), 4);
        Assert.Equal(0f, (v[5] - v[4]).Z, 4);
        Assert.All(v[..6].ToArray(), p => Assert.Equal(0f, p.Y, 3));
        // Half way along the length: the middle width and colour.
        Assert.Equal(0.75f, Vector3.Distance(v[2], v[3]), 4);
        var mid = ribbon.ColorSpan[2];
        Assert.Equal(0.5f, mid.r, 3);
        Assert.Equal(0.5f, mid.b, 3);
        Assert.Equal(new Vector2(0.5f, 0f), ribbon.UvSpan[2]);
        // Every triangle faces the eye (engine winding: the cross product points out of the front).
        var t = ribbon.TriangleSpan;
        for (int i = 0; i < 12; i += 3)
            Assert.True(Vector3.Dot(Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]), eye - v[t[i]]) > 0);
    }

    [Fact]
    public void Seen_end_on_along_its_first_segment_the_ribbon_still_has_width_and_no_degenerate_triangle()
    {
        var ribbon = BentLine().BuildRibbon(new Vector3(-5, 0, 0))!;
        AssertNoDegenerateTriangles(ribbon);
        Assert.Equal(1f, Vector3.Distance(ribbon.VertexSpan[0], ribbon.VertexSpan[1]), 4);
    }

    [Fact]
    public void The_ribbon_is_rewritten_in_place_and_a_line_with_a_bad_point_draws_nothing()
    {
        var line = BentLine();
        var ribbon = line.BuildRibbon(new Vector3(1, 10, 1))!;
        int layout = ribbon.layoutVersion, version = ribbon.version;
        line.SetPosition(2, new Vector3(4, 0, 0));
        Assert.Same(ribbon, line.BuildRibbon(new Vector3(1, 10, 1)));
        Assert.Equal(layout, ribbon.layoutVersion);
        Assert.NotEqual(version, ribbon.version);

        line.SetPosition(1, new Vector3(float.NaN, 0, 0));
        Assert.Null(line.BuildRibbon(new Vector3(1, 10, 1)));
        line.positionCount = 1;
        Assert.Null(line.BuildRibbon(new Vector3(1, 10, 1)));
    }
}
