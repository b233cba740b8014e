using System.Numerics;

namespace Kestrune.Engine.UI;

/// <summary>
/// The UI of one frame as a flat list of draws, rebuilt after LateUpdate into the same array (no
/// allocation once it has grown). The window host draws it over the 3D views. Main thread only.
/// </summary>
public sealed class UIDrawList
{
    UIDrawCommand[] commands = new UIDrawCommand[256];
    int count;

    public int Count => count;

    public ReadOnlySpan<UIDrawCommand> Commands => commands.AsSpan(0, count);

    internal void Clear()
    {
        // PERF: only references need clearing; values are overwritten.
        for (int i = 0; i < count; i++)
        {
            commands[i].Sprite = null;
            commands[i].Text = null;
        }
        count = 0;
    }

    ref UIDrawCommand Next()
    {
        if (count == commands.Length) Array.Resize(ref commands, commands.Length * 2);
        return ref commands[count++];
    }

    public void AddQuad(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, Vector2 uv0, Vector2 uv1, Vector2 uv2, Vector2 uv3, Color color, Sprite? sprite)
    {
        if (color.a <= 0f) return;
        ref var c = ref Next();
        c.Kind = UIDrawKind.Quad;
        c.P0 = p0; c.P1 = p1; c.P2 = p2; c.P3 = p3;
        c.Uv0 = uv0; c.Uv1 = uv1; c.Uv2 = uv2; c.Uv3 = uv3;
        c.Color = color;
        c.Sprite = sprite;
        c.Text = null;
    }

    public void AddText(string text, Vector2 topLeft, float size, Color color)
    {
        if (color.a <= 0f || text.Length == 0 || size <= 0f) return;
        ref var c = ref Next();
        c.Kind = UIDrawKind.Text;
        c.P0 = topLeft;
        c.Text = text;
        c.Size = size;
        c.Color = color;
        c.Sprite = null;
    }

    internal void PushClip(Rect clip)
    {
        ref var c = ref Next();
        c.Kind = UIDrawKind.PushClip;
        c.Clip = clip;
        c.Sprite = null;
        c.Text = null;
    }

    internal void PopClip()
    {
        ref var c = ref Next();
        c.Kind = UIDrawKind.PopClip;
        c.Sprite = null;
        c.Text = null;
    }
}
