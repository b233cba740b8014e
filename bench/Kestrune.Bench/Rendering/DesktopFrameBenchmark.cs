/*
 * Measures one step of a real window host over a fixed scene. Setup opens the host, builds the
 * props, light, camera and caption object, and steps a few frames; DrawnFrame then repeats the
 * same step, in which CaptionLine queues its text again from LateUpdate.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kestrune.Engine;
using Kestrune.Engine.Raylib;
using Kestrune.Engine.Rendering;

namespace Kestrune.Bench.Rendering;

/// <summary>
/// One drawn frame in the window host: 200 lit primitives seen by one camera plus a line of text
/// with Hangul. Needs a display (run under xvfb-run); the goal is 0 bytes allocated per frame.
/// </summary>
[MemoryDiagnoser]
public class DesktopFrameBenchmark
{
    const string Caption = "Kestrune 케스트룬 — 200 primitives";
    DesktopHost? host;

    [GlobalSetup]
    public void Setup()
    {
        if (!DisplayProbe.IsAvailable(out string reason)) throw new InvalidOperationException($"This benchmark needs a display: {reason}.");
        host = new DesktopHost(new DesktopHostOptions { FixedTimeStep = true, VSync = false });
        TextGlyphs.Register(Caption);
        var types = new[] { PrimitiveType.Cube, PrimitiveType.Sphere, PrimitiveType.Capsule, PrimitiveType.Cylinder };
        for (int i = 0; i < 200; i++)
        {
            var color = new Color((i % 7) / 7f, (i % 5) / 5f, (i % 3) / 3f);
            // Lays out 10 rows of 20; i / 20 is an integer division, so the row is whole before
            // scaling. For i = 47 this gives a cylinder at x = -3, z = 3.
            Primitive.Create(types[i % types.Length], "Prop", new Vector3(i % 20 - 10, 0.5f, i / 20 * 1.5f), color);
        }
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.transform.rotation = Quat.Euler(50f, -30f, 0f);
        var eye = new GameObject("Camera") { tag = Camera.MainCameraTag };
        eye.AddComponent<Camera>();
        eye.transform.position = new Vector3(0, 8, -12);
        eye.transform.LookAt(new Vector3(0, 0, 6));
        new GameObject("Caption").AddComponent<CaptionLine>();
        // Keeps the work of the first frames out of the measurement.
        for (int i = 0; i < 5; i++) host.Step();
    }

    [Benchmark]
    public void DrawnFrame() => host!.Step();

    /// <summary>
    /// The host is still null if Setup threw for want of a display.
    /// </summary>
    [GlobalCleanup]
    public void Cleanup() => host?.Dispose();

    sealed class CaptionLine : MonoBehaviour
    {
        public override void LateUpdate() =>
            ScreenDrawList.current.DrawText(Caption, new Rect(20, Screen.height - 60, 600, 40), 28f, Color.white, TextAnchor.MiddleLeft);
    }
}
