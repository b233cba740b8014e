using System.Numerics;
using Kestrune.Engine;
using Kestrune.Engine.Raylib;
using Kestrune.Engine.Raylib.UI;
using Kestrune.Engine.Rendering;
using Kestrune.Engine.UI;
using Kestrune.Engine.UI.Builder;

namespace Kestrune.RenderTests.UI;

/// <summary>The UI drawn from the atlas's pages: in few draws, and looking as it did from each texture's own.</summary>
[Collection(InProcess.Name)]
public sealed class UIBatchRenderTests
{
    /// <summary>Adds the draws it is given, in screen pixels, as a widget's picture does.</summary>
    sealed class ScreenDraws : Graphic
    {
        public readonly List<UIDrawCommand> Draws = [];

        protected override void OnPopulate(UIDrawList list, Rect rect, Matrix4x4 toScreen, float alpha)
        {
            foreach (var d in Draws)
            {
                if (d.Kind == UIDrawKind.Text) list.AddText(d.Text!, d.P0, d.Size, d.Color);
                else list.AddQuad(d.P0, d.P1, d.P2, d.P3, d.Uv0, d.Uv1, d.Uv2, d.Uv3, d.Color, d.Sprite);
            }
        }
    }

    /// <summary>Text through the overlay, which draws with raylib's own glyph drawing from the font's own texture.</summary>
    sealed class OverlayText : MonoBehaviour
    {
        public string Text = "";
        public Rect Rect;
        public float Size;

        public override void LateUpdate() => ScreenDrawList.current.DrawText(Text, Rect, Size, Color.white);
    }

    static ScreenDraws Canvas(Action<GameObject>? more = null)
    {
        ScreenDraws? draws = null;
        new CanvasNode("Canvas") { ReferenceResolution = new(1280, 720) }.With(
            new Node("Draws") { Setup = go => { draws = go.AddComponent<ScreenDraws>(); more?.Invoke(go); } })
            .Build();
        return draws!;
    }

    static UIDrawCommand Quad(float x, float y, float w, float h, Sprite? sprite, Vector2 uvMin, Vector2 uvMax, Color? color = null, float degrees = 0)
    {
        var centre = new Vector2(x + w / 2, y + h / 2);
        var turn = Matrix3x2.CreateRotation(degrees * MathF.PI / 180f, centre);
        return new()
        {
            Kind = UIDrawKind.Quad,
            P0 = Vector2.Transform(new(x, y), turn), P1 = Vector2.Transform(new(x, y + h), turn),
            P2 = Vector2.Transform(new(x + w, y + h), turn), P3 = Vector2.Transform(new(x + w, y), turn),
            Uv0 = uvMin, Uv1 = new(uvMin.X, uvMax.Y), Uv2 = uvMax, Uv3 = new(uvMax.X, uvMin.Y),
            Color = color ?? Color.white,
            Sprite = sprite,
        };
    }

    static UIDrawCommand Text(string text, float x, float top, float size) =>
        new() { Kind = UIDrawKind.Text, Text = text, P0 = new(x, top), Size = size, Color = Color.white };

    static Texture2D Noise(int w, int h, int seed, FilterMode filter = FilterMode.Bilinear, TextureWrapMode wrap = TextureWrapMode.Repeat)
    {
        var random = new System.Random(seed);
        var texture = new Texture2D(w, h) { filterMode = filter, wrapMode = wrap };
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                texture.SetPixel(x, y, new Color((float)random.NextDouble(), (float)random.NextDouble(), (float)random.NextDouble(), 1f));
        texture.Apply();
        return texture;
    }

    static Picture Shoot(DesktopHost host, int frames)
    {
        string path = Path.Combine(Path.GetTempPath(), $"kestrune-ui-batch-{Guid.NewGuid():N}.png");
        try
        {
            for (int i = 1; i < frames; i++) host.Step();
            host.StepAndShoot(path);
            return new Picture(File.ReadAllBytes(path));
        }
        finally
        {
            File.Delete(path);
        }
    }

    // The largest step, in 1/255, of any channel between two equal boxes of the picture (image rows top-down).
    static int LargestStep(Picture image, int ax, int bx, int top, int width, int height)
    {
        int largest = 0;
        for (int y = top; y < top + height; y++)
            for (int x = 0; x < width; x++)
            {
                Color a = image.At(ax + x, y), b = image.At(bx + x, y);
                float d = MathF.Max(MathF.Abs(a.r - b.r), MathF.Max(MathF.Abs(a.g - b.g), MathF.Abs(a.b - b.b)));
                largest = Math.Max(largest, (int)MathF.Round(d * 255f));
            }
        return largest;
    }

    // The texture's coordinates one whole texture over (1..2) are past its edge, so that copy keeps its own texture,
    // where wrapping samples it just as 0..1 does: the two must look alike, edges and all.
    [DisplayFact]
    public void A_sprite_from_the_atlas_looks_as_from_its_own_texture()
    {
        using var host = new DesktopHost(new DesktopHostOptions { FixedTimeStep = true, VSync = false, Title = "UI atlas test" });
        var texture = Noise(8, 6, seed: 5);
        var sprite = Sprite.Create(texture);
        var tiled = new Sprite("tiled", new Rect(8, 6, 8, 6), default, texture);
        var draws = Canvas();
        // Turned a little, so the edges cut through texels at every angle.
        var atlas = Quad(100, 200, 256, 192, sprite, sprite.Uv(Vector2.Zero), sprite.Uv(Vector2.One), degrees: 10);
        var own = Quad(500, 200, 256, 192, tiled, tiled.Uv(Vector2.Zero), tiled.Uv(Vector2.One), degrees: 10);
        Assert.Equal(Vector2.One, own.Uv0);
        draws.Draws.Add(atlas);
        draws.Draws.Add(own);

        var image = Shoot(host, frames: 5);

        // The turned quads reach about 30 pixels past their rectangles; the boxes take them whole.
        int top = 720 - 392 - 40;
        Assert.InRange(LargestStep(image, 60, 460, top, 340, 272), 0, 2);
        Assert.True(image.DistinctColours(4) > 30, "the sprites were drawn");
    }

    [DisplayFact]
    public void Sprites_of_many_textures_plain_colour_and_text_take_one_draw_and_a_large_texture_its_own()
    {
        using var host = new DesktopHost(new DesktopHostOptions { FixedTimeStep = true, VSync = false, Title = "UI batch test" });
        Assert.True(GlDrawCounter.Installed, "the draw counter is installed under this display");
        var draws = Canvas();
        for (int i = 0; i < 12; i++)
        {
            var sprite = Sprite.Create(Noise(16 + i * 5, 20, seed: i, FilterMode.Bilinear, i % 2 == 0 ? TextureWrapMode.Clamp : TextureWrapMode.Repeat));
            draws.Draws.Add(Quad(40 + i * 100, 500, 80, 80, sprite, Vector2.Zero, Vector2.One));
            draws.Draws.Add(Quad(40 + i * 100, 400, 80, 40, null, Vector2.Zero, Vector2.One, new Color(0.2f, 0.4f, 0.9f)));
            draws.Draws.Add(Text("L" + i, 40 + i * 100, 380, 18));
        }

        Shoot(host, frames: 4);
        Assert.Equal(1, FrameStats.drawCalls - FrameStats.sceneDrawCalls);

        // A texture past the atlas's largest side, and a point-filtered one, draw from their own, between the others: two more draws each.
        var large = new Texture2D(UIAtlas.MaxSide + 1, 4);
        var green = new Color32[large.width * large.height];
        Array.Fill(green, new Color32(0, 255, 0, 255));
        large.SetPixels32(green);
        large.Apply();
        draws.Draws.Insert(6, Quad(100, 100, 300, 100, Sprite.Create(large), Vector2.Zero, Vector2.One));
        draws.Draws.Insert(20, Quad(500, 100, 100, 100, Sprite.Create(Noise(4, 4, seed: 9, FilterMode.Point)), Vector2.Zero, Vector2.One));
        var image = Shoot(host, frames: 2);
        Assert.Equal(5, FrameStats.drawCalls - FrameStats.sceneDrawCalls);
        Assert.True(Picture.SameHue(image.AtScreen(250, 150), Color.green), $"the large texture {image.AtScreen(250, 150)}");
        Assert.True(Picture.SameHue(image.AtScreen(80, 420), new Color(0.2f, 0.4f, 0.9f)), $"plain colour {image.AtScreen(80, 420)}");
    }

    [DisplayFact]
    public void Text_from_the_atlas_looks_as_raylibs_own_text_drawing()
    {
        using var host = new DesktopHost(new DesktopHostOptions { FixedTimeStep = true, VSync = false, Title = "UI text test" });
        const string text = "Kestrune 0123 gyQ@";
        // Each size from small (the font's smaller mip levels) to large; the overlay's copy at x + 600.
        float[] sizes = [11, 16, 23, 40];
        var draws = Canvas(go =>
        {
            float top = 680;
            foreach (float size in sizes)
            {
                var overlay = go.AddComponent<OverlayText>();
                (overlay.Text, overlay.Rect, overlay.Size) = (text, new Rect(640, top - 60, 600, 60), size);
                top -= 80;
            }
        });
        float y = 680;
        foreach (float size in sizes)
        {
            draws.Draws.Add(Text(text, 40, y, size));
            y -= 80;
        }

        var image = Shoot(host, frames: 5);

        int inked = image.CountNear(40, 40, 600, 320, c => c.r > 0.5f);
        Assert.True(inked > 500, $"the text was drawn ({inked} pixels)");
        Assert.InRange(LargestStep(image, 40, 640, 40, 600, 320), 0, 2);
    }
}
