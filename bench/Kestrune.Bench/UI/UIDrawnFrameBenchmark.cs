using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kestrune.Engine;
using Kestrune.Engine.Raylib;
using Kestrune.Engine.Rendering;
using Kestrune.Engine.UI;

namespace Kestrune.Bench.UI;

/// <summary>
/// One drawn frame in the window host of 200 rows, each a picture of a texture of its own, a plain-colour bar
/// and a line of text (run under xvfb-run): the UI's pictures and glyphs come from the atlas's pages, so the goals
/// are 0 bytes per frame and one GL draw for the UI, whatever the textures.
/// </summary>
[MemoryDiagnoser]
public class UIDrawnFrameBenchmark
{
    DesktopHost? host;

    [GlobalSetup]
    public void Setup()
    {
        if (!DisplayProbe.IsAvailable(out string reason)) throw new InvalidOperationException($"This benchmark needs a display: {reason}.");
        host = new DesktopHost(new DesktopHostOptions { FixedTimeStep = true, VSync = false });
        var canvas = new Kestrune.Engine.UI.Builder.CanvasNode("rows").Build();
        for (int i = 0; i < 200; i++)
        {
            var texture = new Texture2D(32, 32) { wrapMode = TextureWrapMode.Clamp };
            for (int y = 0; y < 32; y++)
                for (int x = 0; x < 32; x++)
                    texture.SetPixel(x, y, new Color((x ^ i) % 32 / 31f, y / 31f, i / 199f, 1f));
            texture.Apply();
            var row = Row(canvas.transform, "row" + i, new Vector2(i % 4 * 320, i / 4 * 14), new Vector2(300, 12));
            row.AddComponent<Image>().color = new Color(0.2f, 0.25f, 0.3f);
            Row(row.transform, "icon", Vector2.Zero, new Vector2(12, 12)).AddComponent<Image>().sprite = Sprite.Create(texture);
            var label = Row(row.transform, "label", new Vector2(16, 0), new Vector2(280, 12)).AddComponent<Text>();
            label.text = "Row " + i;
            label.fontSize = 10;
        }
        for (int i = 0; i < 10; i++) host.Step();
        Console.WriteLine($"// UI draws per frame: {FrameStats.drawCalls - FrameStats.sceneDrawCalls}");
    }

    static GameObject Row(Transform parent, string name, Vector2 at, Vector2 size)
    {
        var go = new GameObject(name);
        var rt = go.AddComponent<RectTransform>();
        go.transform.SetParent(parent, false);
        rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.Zero;
        rt.anchoredPosition = at;
        rt.sizeDelta = size;
        return go;
    }

    [Benchmark]
    public void DrawnFrame() => host!.Step();

    [GlobalCleanup]
    public void Cleanup() => host?.Dispose();
}
