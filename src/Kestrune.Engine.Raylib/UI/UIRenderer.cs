using System.Numerics;
using Kestrune.Engine.UI;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using Texture2D = Kestrune.Engine.Rendering.Texture2D;

namespace Kestrune.Engine.Raylib.UI;

/// <summary>
/// Draws the frame's UI draw list over the 3D views: quads through rlgl (so radial fills and rotated
/// rectangles draw exactly), text glyph by glyph, masks as scissor rectangles. Sprites, plain colour and
/// text come from the atlas's pages where they can, so rlgl keeps them in one draw until a mask or a
/// texture of its own (too large, or tiled past its edge) ends it. Walks the list only: nothing is
/// allocated in steady state. Main thread, inside a window's frame.
/// </summary>
internal sealed class UIRenderer : IDisposable
{
    // Texture coordinates this far past 0..1 (a rounding in a fill's edge) still read the atlas's border.
    const float UvSlack = 1e-3f;

    readonly FontAtlas font;
    readonly GpuTextureCache textures;
    readonly UIAtlas? atlas;
    readonly Shader shader;
    // PERF: reused; nesting is shallow.
    Rect[] clips = new Rect[8];

    public UIRenderer(FontAtlas font, GpuTextureCache textures)
    {
        this.font = font ?? throw new ArgumentNullException(nameof(font));
        this.textures = textures ?? throw new ArgumentNullException(nameof(textures));
        shader = Rl.LoadShaderFromMemory(UIShader.Vertex, UIShader.Fragment);
        if (shader.Id != 0 && shader.Id != Rlgl.GetShaderIdDefault())
        {
            atlas = new UIAtlas();
            atlas.SyncFont(font);
        }
        else
        {
            Debug.LogWarning("The UI shader did not build: the UI draws each texture on its own.");
        }
    }

    /// <summary>The atlas the quads and text draw from; none when the UI shader did not build.</summary>
    internal UIAtlas? Atlas => atlas;

    public void Draw(UIDrawList list, int screenHeight)
    {
        var commands = list.Commands;
        if (commands.Length == 0) return;
        int depth = 0;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        if (atlas is not null)
        {
            atlas.SyncFont(font);
            atlas.BeginFrame();
            Rl.BeginShaderMode(shader);
        }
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
                        Text(c, screenHeight);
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
            if (atlas is not null) Rl.EndShaderMode();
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

    void Text(in UIDrawCommand c, int screenHeight)
    {
        var at = new Vector2(c.P0.X, screenHeight - c.P0.Y);
        var color = ColorConvert.ToRaylib(c.Color);
        if (atlas is null)
        {
            font.Draw(c.Text!, at, c.Size, color);
        }
        else if (atlas.FontOnPage)
        {
            font.DrawGlyphs(c.Text!, at, c.Size, color, atlas.FirstPage, Vector2.Zero, new Vector2(UIAtlas.PageSize),
                font.Mipmapped ? UIAtlas.Implicit : UIAtlas.Nearest);
        }
        else
        {
            var own = font.Texture;
            font.DrawGlyphs(c.Text!, at, c.Size, color, own.Id, Vector2.Zero, new Vector2(own.Width, own.Height), UIAtlas.Implicit);
        }
    }

    void Quad(in UIDrawCommand c, int screenHeight)
    {
        Texture2D? texture = c.Sprite?.texture;
        if (!texture) texture = null;
        // Page coordinates are offset + engine coordinates × scale; texture rows run top-down in raylib, so v turns over.
        float ou = 0f, su = 1f, ov = 0f, sv = 1f, z = UIAtlas.Implicit;
        uint id;
        if (atlas is null)
        {
            id = texture is null ? Rlgl.GetTextureIdDefault() : textures.Get(texture).Id;
        }
        else if (texture is null)
        {
            id = atlas.FirstPage;
            z = UIAtlas.Linear;
            ou = atlas.WhiteU;
            ov = atlas.WhiteV;
            su = sv = 0f;
        }
        else if (InUnitSquare(c) && atlas.TryGet(texture, out var slot, out id))
        {
            z = UIAtlas.Linear;
            ou = UIAtlas.PageUv(slot.X);
            ov = UIAtlas.PageUv(slot.Y);
            su = UIAtlas.PageUv(slot.Width);
            sv = UIAtlas.PageUv(slot.Height);
        }
        else
        {
            id = textures.Get(texture).Id;
        }
        Rlgl.SetTexture(id);
        Rlgl.Begin(DrawMode.Quads);
        var col = ColorConvert.ToRaylib(c.Color);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        if (atlas is null)
        {
            Vertex(c.P1, c.Uv1, screenHeight);
            Vertex(c.P0, c.Uv0, screenHeight);
            Vertex(c.P3, c.Uv3, screenHeight);
            Vertex(c.P2, c.Uv2, screenHeight);
        }
        else
        {
            Vertex(c.P1, c.Uv1, screenHeight, ou, su, ov, sv, z);
            Vertex(c.P0, c.Uv0, screenHeight, ou, su, ov, sv, z);
            Vertex(c.P3, c.Uv3, screenHeight, ou, su, ov, sv, z);
            Vertex(c.P2, c.Uv2, screenHeight, ou, su, ov, sv, z);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    static bool InUnitSquare(in UIDrawCommand c) => Inside(c.Uv0) && Inside(c.Uv1) && Inside(c.Uv2) && Inside(c.Uv3);

    static bool Inside(Vector2 uv) => uv.X >= -UvSlack && uv.X <= 1f + UvSlack && uv.Y >= -UvSlack && uv.Y <= 1f + UvSlack;

    static void Vertex(Vector2 p, Vector2 uv, int screenHeight)
    {
        // UV origin is bottom-left here.
        Rlgl.TexCoord2f(uv.X, 1f - uv.Y);
        Rlgl.Vertex2f(p.X, screenHeight - p.Y);
    }

    static void Vertex(Vector2 p, Vector2 uv, int screenHeight, float ou, float su, float ov, float sv, float z)
    {
        Rlgl.TexCoord2f(ou + uv.X * su, ov + (1f - uv.Y) * sv);
        Rlgl.Vertex3f(p.X, screenHeight - p.Y, z);
    }

    public void Dispose()
    {
        atlas?.Dispose();
        if (shader.Id != 0 && shader.Id != Rlgl.GetShaderIdDefault()) Rl.UnloadShader(shader);
    }
}
