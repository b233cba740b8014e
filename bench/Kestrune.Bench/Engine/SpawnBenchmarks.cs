using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kestrune.Engine;
using Kestrune.Engine.Animation;
using Kestrune.Engine.Hosting;
using Kestrune.Engine.Physics;
using Kestrune.Engine.UI;

namespace Kestrune.Bench.Engine;

/// <summary>
/// What a spawn in a round costs the engine: a notice text set and laid out again (one line, and wrapped),
/// and a copy of a small icon template (picture, animator, collider, a label below) made and removed.
/// The bytes of the copy are mostly its own objects; a layout's goal is 0 bytes for a one-line text.
/// </summary>
/// <remarks>
/// Measured (short job): one-line layout 656 B to 0 B, wrapped 640 B to 48 B (the one changed line's string),
/// icon copy 7,393 B to 2,928 B.
/// </remarks>
[MemoryDiagnoser]
public class SpawnBenchmarks
{
    static readonly string[] Notices = ["The gas spreads in 20 seconds", "The gas spreads in 10 seconds"];

    HeadlessHost host = null!;
    Text line = null!, wrapped = null!;
    GameObject template = null!;
    int turn;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        var canvas = new Kestrune.Engine.UI.Builder.CanvasNode("notices").Build();
        line = Label(canvas.transform, 1000);
        wrapped = Label(canvas.transform, 120);
        template = new GameObject("icon");
        template.AddComponent<RectTransform>();
        template.AddComponent<Image>();
        template.AddComponent<Animator>();
        template.AddComponent<BoxCollider>();
        var label = new GameObject("label");
        label.AddComponent<RectTransform>();
        label.AddComponent<Text>().text = "Lucky box";
        label.transform.SetParent(template.transform, false);
        template.transform.SetParent(canvas.transform, false);
        for (int i = 0; i < 10; i++) host.Step();
    }

    static Text Label(Transform parent, float width)
    {
        var go = new GameObject("notice");
        var rt = go.AddComponent<RectTransform>();
        go.transform.SetParent(parent, false);
        rt.sizeDelta = new Vector2(width, 40);
        var text = go.AddComponent<Text>();
        text.fontSize = 20;
        return text;
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public int NoticeLaidOut()
    {
        line.text = Notices[turn++ & 1];
        return line.lineCount;
    }

    [Benchmark]
    public int WrappedNoticeLaidOut()
    {
        wrapped.text = Notices[turn++ & 1];
        return wrapped.lineCount;
    }

    [Benchmark]
    public void IconCopied()
    {
        var copy = Kestrune.Engine.Object.Instantiate(template, template.transform.parent);
        Kestrune.Engine.Object.DestroyImmediate(copy);
    }
}
