namespace Kestrune.Engine.Raylib.UI;

/// <summary>
/// Places rectangles on a page of fixed size, each at the lowest free spot along the skyline the earlier
/// ones left (the leftmost of equals): rectangles never overlap and never leave the page. Pixels, origin
/// top-left. Space is not given back: a page is used once through.
/// </summary>
internal sealed class SkylinePacker
{
    /// <summary>A stretch of the skyline: columns X..X+Width-1 are taken from the top down to Y.</summary>
    struct Segment
    {
        public int X, Width, Y;
    }

    readonly List<Segment> skyline = new(16);

    public SkylinePacker(int width, int height)
    {
        if (width < 1 || height < 1) throw new ArgumentOutOfRangeException(nameof(width), "A page needs a positive size.");
        Width = width;
        Height = height;
        skyline.Add(new Segment { X = 0, Width = width, Y = 0 });
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Finds room for a <paramref name="width"/> × <paramref name="height"/> rectangle and takes it; false when the page has none.</summary>
    public bool TryPlace(int width, int height, out int x, out int y)
    {
        x = y = 0;
        if (width < 1 || height < 1 || width > Width || height > Height) return false;
        int best = -1, bestY = int.MaxValue;
        for (int i = 0; i < skyline.Count; i++)
        {
            int at = skyline[i].X;
            if (at + width > Width) break;
            int top = 0;
            for (int j = i; j < skyline.Count && skyline[j].X < at + width; j++) top = Math.Max(top, skyline[j].Y);
            if (top + height > Height || top >= bestY) continue;
            best = i;
            bestY = top;
        }
        if (best < 0) return false;
        x = skyline[best].X;
        y = bestY;
        Take(best, x, width, bestY + height);
        return true;
    }

    // The new segment replaces the stretch it covers; a segment it covers in part keeps its right end.
    void Take(int index, int x, int width, int y)
    {
        int end = x + width;
        int i = index;
        while (i < skyline.Count && skyline[i].X < end)
        {
            var s = skyline[i];
            int sEnd = s.X + s.Width;
            if (sEnd <= end)
            {
                skyline.RemoveAt(i);
                continue;
            }
            skyline[i] = new Segment { X = end, Width = sEnd - end, Y = s.Y };
            break;
        }
        skyline.Insert(index, new Segment { X = x, Width = width, Y = y });
        // Neighbours at one height become one segment, so the skyline stays short.
        for (int k = Math.Max(1, index); k <= Math.Min(index + 1, skyline.Count - 1); k++)
        {
            if (skyline[k - 1].Y != skyline[k].Y) continue;
            skyline[k - 1] = new Segment { X = skyline[k - 1].X, Width = skyline[k - 1].Width + skyline[k].Width, Y = skyline[k].Y };
            skyline.RemoveAt(k);
            k--;
        }
    }
}
