using Kestrune.Engine.Core;

namespace Kestrune.Engine.Rendering;

/// <summary>
/// 2D drawing over the 3D views for this frame, in screen pixels with the origin bottom-left:
/// filled rectangles, textures and text, drawn in the order given after every camera. Whatever
/// draws UI adds its commands each frame (in Update or LateUpdate); the list empties itself when
/// the next frame starts. Main thread only.
/// </summary>
public sealed class ScreenDrawList
{
    ScreenDrawCommand[] commands = new ScreenDrawCommand[64];
    int count;
    int frame = -1;

    /// <summary>The list of the running engine.</summary>
    public static ScreenDrawList current =>
        (RenderRegistry.Current ?? throw new InvalidOperationException("No engine host is running.")).Overlay;

    /// <summary>How text is measured; the window host installs its font's measurer.</summary>
    public ITextMeasurer measurer { get; set; } = ApproximateTextMeasurer.Instance;

    /// <summary>Commands added this frame.</summary>
    public int Count => frame == CurrentFrame ? count : 0;

    public void FillRect(Rect rect, Color color) =>
        Add(new ScreenDrawCommand { Kind = ScreenDrawKind.Rect, Rect = rect, Color = color });

    /// <summary>Draws the part <paramref name="uv"/> (0..1, origin bottom-left) of a texture into <paramref name="rect"/>.</summary>
    public void DrawTexture(Rect rect, Texture2D texture, Rect uv, Color tint)
    {
        ArgumentNullException.ThrowIfNull(texture);
        Add(new ScreenDrawCommand { Kind = ScreenDrawKind.Texture, Rect = rect, Texture = texture, Uv = uv, Color = tint });
    }

    public void DrawTexture(Rect rect, Texture2D texture) => DrawTexture(rect, texture, new Rect(0, 0, 1, 1), Color.white);

    /// <summary>
    /// Draws text of <paramref name="size"/> pixels placed in <paramref name="rect"/> by <paramref name="anchor"/>
    /// (a zero-size rectangle places it around a point). Lines break at '\n' only.
    /// </summary>
    public void DrawText(string text, Rect rect, float size, Color color, TextAnchor anchor = TextAnchor.UpperLeft)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length == 0 || size <= 0) return;
        Add(new ScreenDrawCommand { Kind = ScreenDrawKind.Text, Rect = rect, Text = text, Size = size, Color = color, Anchor = anchor });
    }

    /// <summary>This frame's commands, in order.</summary>
    internal ReadOnlySpan<ScreenDrawCommand> Commands => frame == CurrentFrame ? commands.AsSpan(0, count) : default;

    void Add(in ScreenDrawCommand command)
    {
        int now = CurrentFrame;
        if (frame != now)
        {
            // A new frame: drop last frame's commands (and the references they held).
            Array.Clear(commands, 0, count);
            count = 0;
            frame = now;
        }
        if (count == commands.Length) Array.Resize(ref commands, commands.Length * 2);
        commands[count++] = command;
    }

    static int CurrentFrame => EngineRuntime.Current?.Time.FrameCount ?? 0;
}
