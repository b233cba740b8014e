using System.Numerics;
using Kestrune.Engine.Rendering;

namespace Kestrune.Engine.UI;

/// <summary>
/// Text in its rectangle: size in canvas units, colour, alignment, wrapping, and the &lt;size&gt; and
/// &lt;color&gt; tags. The text is laid out again only when the text, size, width or style changes;
/// drawing a frame allocates nothing.
/// </summary>
public class Text : Graphic
{
    static ITextMeasurer measurerValue = ApproximateTextMeasurer.Instance;
    static int measurerVersion;

    string textValue = "";
    // The layout is a cache, not a setting: a copy (Instantiate) lays itself out afresh in its own kept lists.
    [NonSerialized] readonly List<TextRun> runs = new(4);
    [NonSerialized] readonly List<TextLine> lines = new(2);
    [NonSerialized] readonly List<RichText.Segment> segments = new(2);
    [NonSerialized] string? laidText;
    [NonSerialized] float laidSize, laidWidth, laidSpacing;
    [NonSerialized] bool laidRich, laidValid;
    [NonSerialized] HorizontalWrapMode laidWrap;
    [NonSerialized] int laidMeasurer, laidGlyphs;

    /// <summary>How every text is measured; the window host installs its font's measurer.</summary>
    public static ITextMeasurer measurer
    {
        get => measurerValue;
        set
        {
            measurerValue = value ?? throw new ArgumentNullException(nameof(value));
            measurerVersion++;
        }
    }

    public Text() => raycastTarget = false;

    public string text
    {
        get => textValue;
        set => textValue = value ?? "";
    }

    public int fontSize { get; set; } = 14;

    public TextAnchor alignment { get; set; } = TextAnchor.UpperLeft;

    public HorizontalWrapMode horizontalOverflow { get; set; } = HorizontalWrapMode.Wrap;

    public bool supportRichText { get; set; } = true;

    public float lineSpacing { get; set; } = 1f;

    /// <summary>The width of the widest line with no wrapping, in canvas units.</summary>
    public float preferredWidth
    {
        get
        {
            Layout(float.PositiveInfinity, HorizontalWrapMode.Overflow);
            float w = 0;
            foreach (var l in lines) w = MathF.Max(w, l.Width);
            return w;
        }
    }

    /// <summary>The height of all lines wrapped at the current width, in canvas units.</summary>
    public float preferredHeight
    {
        get
        {
            Layout(rectTransform.rect.width, horizontalOverflow);
            return TotalHeight();
        }
    }

    /// <summary>Number of lines at the current width.</summary>
    public int lineCount
    {
        get
        {
            Layout(rectTransform.rect.width, horizontalOverflow);
            return lines.Count;
        }
    }

    float TotalHeight()
    {
        float h = 0;
        foreach (var l in lines) h += l.Height;
        return h;
    }

    protected override void OnPopulate(UIDrawList list, Rect rect, Matrix4x4 m, float alpha)
    {
        if (textValue.Length == 0) return;
        Layout(rect.width, horizontalOverflow);
        float scale = new Vector2(m.M11, m.M12).Length();
        float total = TotalHeight();
        int row = (int)alignment / 3, col = (int)alignment % 3;
        float top = row switch
        {
            0 => rect.yMax,
            1 => rect.center.Y + total / 2f,
            _ => rect.yMin + total,
        };
        int runIndex = 0;
        for (int li = 0; li < lines.Count; li++)
        {
            var line = lines[li];
            float x0 = col switch
            {
                0 => rect.xMin,
                1 => rect.center.X - line.Width / 2f,
                _ => rect.xMax - line.Width,
            };
            for (; runIndex < runs.Count && runs[runIndex].Line == li; runIndex++)
            {
                var run = runs[runIndex];
                // Smaller runs sit on the line's baseline.
                float y = top - (line.MaxSize - run.Size) * 0.8f;
                var c = Faded(run.HasColor ? new Color(run.Color.r, run.Color.g, run.Color.b, run.Color.a * color.a) * tint : color * tint, alpha);
                list.AddText(run.Text, ToScreen(new Vector2(x0 + run.X, y), m), run.Size * scale, c);
            }
            top -= line.Height;
        }
    }

    void Layout(float width, HorizontalWrapMode wrap)
    {
        if (laidValid && ReferenceEquals(laidText, textValue) && laidSize == fontSize && laidWidth == width && laidWrap == wrap
            && laidRich == supportRichText && laidSpacing == lineSpacing && laidMeasurer == measurerVersion
            && laidGlyphs == Rendering.TextGlyphs.version) return;
        laidText = textValue;
        laidSize = fontSize;
        laidWidth = width;
        laidWrap = wrap;
        laidRich = supportRichText;
        laidSpacing = lineSpacing;
        laidMeasurer = measurerVersion;
        laidValid = true;
        // A character new to the font atlas measures as its stand-in until the atlas is rebuilt: lay out again then.
        TextGlyphsHook.Register(textValue);
        laidGlyphs = Rendering.TextGlyphs.version;
        BuildLines(width, wrap == HorizontalWrapMode.Wrap && width > 0 && !float.IsInfinity(width));
    }

    // PERF: lines are built over spans of the text and one shared buffer (layout is main thread only), so a
    // layout makes no string per word; each run becomes a string once, the text itself or a run of the last
    // layout when the characters are the same.
    static char[] layoutChars = new char[256];
    static int layoutLength;
    static readonly List<string> previousTexts = new(16);

    void BuildLines(float width, bool wrap)
    {
        previousTexts.Clear();
        for (int r = 0; r < runs.Count; r++) previousTexts.Add(runs[r].Text);
        runs.Clear();
        lines.Clear();
        layoutLength = 0;
        RichText.Parse(textValue, fontSize, supportRichText, segments);
        float lineW = 0, lineMax = 0;
        foreach (var seg in segments)
        {
            var s = textValue.AsSpan(seg.Start, seg.Length);
            int i = 0;
            while (i < s.Length)
            {
                if (s[i] == '\n')
                {
                    EndLine(ref lineW, ref lineMax);
                    i++;
                    continue;
                }
                int end = i;
                while (end < s.Length && s[end] != ' ' && s[end] != '\n') end++;
                while (end < s.Length && s[end] == ' ') end++;
                var token = s[i..end];
                float w = Width(token, seg.Size);
                if (wrap && lineW > 0 && lineW + Width(token.TrimEnd(' '), seg.Size) > width)
                {
                    EndLine(ref lineW, ref lineMax);
                    if (token.Trim(' ').IsEmpty) { i = end; continue; }
                }
                if (wrap && lineW == 0 && w > width && token.Length > 1)
                {
                    // A word wider than the line breaks between characters.
                    int from = 0;
                    for (int k = 1; k <= token.Length; k++)
                    {
                        if (k < token.Length && Width(token[from..(k + 1)], seg.Size) <= width) continue;
                        Add(token[from..k], seg, ref lineW, ref lineMax);
                        from = k;
                        if (k < token.Length) EndLine(ref lineW, ref lineMax);
                    }
                }
                else Add(token, seg, ref lineW, ref lineMax);
                i = end;
            }
        }
        EndLine(ref lineW, ref lineMax);
        for (int r = 0; r < runs.Count; r++)
        {
            var run = runs[r];
            var chars = RunChars(run);
            run.Text = chars.SequenceEqual(textValue) ? textValue
                : r < previousTexts.Count && chars.SequenceEqual(previousTexts[r]) ? previousTexts[r]
                : new string(chars);
            runs[r] = run;
        }
        previousTexts.Clear();
    }

    static ReadOnlySpan<char> RunChars(in TextRun run) => layoutChars.AsSpan(run.Start, run.Length);

    /// <summary>Copies characters to the end of the layout's buffer; returns where they start.</summary>
    static int Append(ReadOnlySpan<char> piece)
    {
        if (layoutLength + piece.Length > layoutChars.Length)
            Array.Resize(ref layoutChars, Math.Max(layoutChars.Length * 2, layoutLength + piece.Length));
        piece.CopyTo(layoutChars.AsSpan(layoutLength));
        int start = layoutLength;
        layoutLength += piece.Length;
        return start;
    }

    void Add(ReadOnlySpan<char> piece, in RichText.Segment seg, ref float lineW, ref float lineMax)
    {
        float w = Width(piece, seg.Size);
        int line = lines.Count;
        if (runs.Count > 0)
        {
            var last = runs[^1];
            if (last.Line == line && last.Size == seg.Size && last.HasColor == seg.HasColor && last.Color == seg.Color)
            {
                // The last run's characters end the buffer, so the piece extends them in place.
                Append(piece);
                last.Length += piece.Length;
                last.Width = Width(RunChars(last), last.Size);
                runs[^1] = last;
                lineW = last.X + last.Width;
                lineMax = MathF.Max(lineMax, seg.Size);
                return;
            }
        }
        int start = Append(piece);
        runs.Add(new TextRun { Start = start, Length = piece.Length, Size = seg.Size, HasColor = seg.HasColor, Color = seg.Color, X = lineW, Width = w, Line = line });
        lineW += w;
        lineMax = MathF.Max(lineMax, seg.Size);
    }

    void EndLine(ref float lineW, ref float lineMax)
    {
        float size = lineMax > 0 ? lineMax : fontSize;
        // Trailing spaces do not count towards alignment.
        float width = lineW;
        if (runs.Count > 0 && runs[^1].Line == lines.Count)
        {
            var last = runs[^1];
            var chars = RunChars(last);
            var trimmed = chars.TrimEnd(' ');
            if (trimmed.Length != chars.Length) width = last.X + Width(trimmed, last.Size);
        }
        lines.Add(new TextLine { Width = width, Height = size * 1.2f * lineSpacing, MaxSize = size });
        lineW = 0;
        lineMax = 0;
    }

    static float Width(ReadOnlySpan<char> s, float size) => s.Length == 0 ? 0 : measurerValue.Measure(s, size).X;
}
