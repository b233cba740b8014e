using System.Numerics;
using Kestrune.Engine.UI;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Kestrune.Engine.Raylib.UI;

/// <summary>
/// Draws the frame's UI draw list over the 3D views: quads through rlgl (so radial fills and rotated
/// rectangles draw exactly), text through the host's font, masks as scissor rectangles. Walks the list
/// only: nothing is allocated in steady state. Main thread, inside a window's frame.
/// </summary>
internal sealed class UIRenderer
{
    /// <summary>Draws a text with its top-left corner at a point in raylib pixels (Y down).</summary>
    public delegate void TextDrawer(string text, Vector2 topLeft, float size, RlColor color);

    /// <summary>The texture id to draw a sprite with; 0 draws plain colour.</summary>
    public delegate uint TextureResolver(Sprite sprite);

    readonly TextDrawer drawText;
    readonly TextureResolver? resolveTexture;
    // PERF: reused; nesting is shallow.
    Rect[] clips = new Rect[8];

    public UIRenderer(TextDrawer drawText, TextureResolver? resolveTexture = null)
    {
        this.drawText = drawText ?? throw new ArgumentNullException(nameof(drawText));
        this.resolveTexture = resolveTexture;
    }

    public void Draw(UIDrawList list, int screenHeight)
    {
        var commands = list.Commands;
        if (commands.Length == 0) return;
        int depth = 0;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        try
        {
            for (int i = 0; i < commands.Length; i++)
            {
                ref readonly var c = ref commands[i];
                switch (c.Kind)
                {
                    case UIDrawKind.Quad:
                        Quad(c, screenHeight);
                        break;
                    case UIDrawKind.Text:
                        drawText(c.Text!, new Vector2(c.P0.X, screenHeight - c.P0.Y), c.Size, ColorConvert.ToRaylib(c.Color));
                        break;
                    case UIDrawKind.PushClip:
                        if (depth == clips.Length) Array.Resize(ref clips, depth * 2);
                        clips[depth++] = c.Clip;
                        Scissor(c.Clip, screenHeight);
                        break;
                    case UIDrawKind.PopClip:
                        if (depth == 0) break;
                        depth--;
                        Rlgl.DrawRenderBatchActive();
                        if (depth > 0) Scissor(clips[depth - 1], screenHeight);
                        else Rl.EndScissorMode();
                        break;
                }
            }
        }
        finally
        {
            if (depth > 0) Rl.EndScissorMode();
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
            Rlgl.EnableDepthTest();
        }
    }

    static void Scissor(Rect clip, int screenHeight)
    {
        Rlgl.DrawRenderBatchActive();
        int x = (int)MathF.Floor(clip.xMin), w = (int)MathF.Ceiling(clip.xMax) - x;
        int top = (int)MathF.Floor(screenHeight - clip.yMax), h = (int)MathF.Ceiling(screenHeight - clip.yMin) - top;
        Rl.BeginScissorMode(x, top, Math.Max(0, w), Math.Max(0, h));
    }

    void Quad(in UIDrawCommand c, int screenHeight)
    {
        uint texture = c.Sprite is not null && resolveTexture is not null ? resolveTexture(c.Sprite) : 0;
        Rlgl.SetTexture(texture != 0 ? texture : Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        var col = ColorConvert.ToRaylib(c.Color);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        // Texture rows run top-down in raylib; UV origin is bottom-left here.
        Vertex(c.P1, c.Uv1, screenHeight);
        Vertex(c.P0, c.Uv0, screenHeight);
        Vertex(c.P3, c.Uv3, screenHeight);
        Vertex(c.P2, c.Uv2, screenHeight);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    static void Vertex(Vector2 p, Vector2 uv, int screenHeight)
    {
        Rlgl.TexCoord2f(uv.X, 1f - uv.Y);
        Rlgl.Vertex2f(p.X, screenHeight - p.Y);
    }
}
