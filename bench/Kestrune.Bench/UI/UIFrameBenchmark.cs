using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kestrune.Engine;
using Kestrune.Engine.Hosting;
using Kestrune.Engine.UI;
using Kestrune.Framework.UI;

namespace Kestrune.Bench.UI;

/// <summary>
/// One headless frame of a busy screen: the shared screens (message box shown, battle loading screen)
/// plus 200 rows of picture, text and button, with a pointer moving over them; the goal is 0 bytes per frame.
/// </summary>
[MemoryDiagnoser]
public class UIFrameBenchmark
{
    static readonly TimeSpan FrameDelta = TimeSpan.FromTicks(TimeSpan.TicksPerSecond / 60);

    HeadlessHost host = null!;
    int frame;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        SharedScreens.EnsureAll();
        UIMessagePopup.ShowMessage("A message over a busy screen", () => { });
        ScreenBlocker.I!.StartLoadingBlock();
        var canvas = new Kestrune.Engine.UI.Builder.CanvasNode("rows").Build();
        for (int i = 0; i < 200; i++)
        {
            var row = new GameObject("row" + i);
            var rt = row.AddComponent<RectTransform>();
            row.transform.SetParent(canvas.transform, false);
            rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.Zero;
            rt.anchoredPosition = new Vector2(i % 4 * 320, i / 4 * 14);
            rt.sizeDelta = new Vector2(300, 12);
            row.AddComponent<Image>();
            row.AddComponent<Button>();
            var label = new GameObject("label");
            label.AddComponent<RectTransform>().Stretch();
            label.transform.SetParent(row.transform, false);
            label.AddComponent<Text>().text = "Row <color=#FFCC00>" + i + "</color> 한글";
        }
        for (int i = 0; i < 10; i++) host.Step(FrameDelta);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void Frame()
    {
        frame++;
        EventSystem.current.SetPointer(0, new Vector2(frame % 1280, 300), (frame & 32) != 0);
        host.Step(FrameDelta);
    }
}
