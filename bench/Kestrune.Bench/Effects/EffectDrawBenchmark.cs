using BenchmarkDotNet.Attributes;
using Kestrune.Effects;
using Kestrune.Engine.Raylib;

namespace Kestrune.Bench.Effects;

/// <summary>
/// One drawn 1280×720 frame in the window host (run under xvfb-run): the empty map (a wall and a floor),
/// the same with the shot effects of <see cref="EffectScene"/>, and both again under the radial blur.
/// Goal: the effects and the blur together at most 4 ms over the empty map.
/// </summary>
[MemoryDiagnoser]
public class EffectDrawBenchmark
{
    DesktopHost? host;

    [Params(false, true)]
    public bool Effects { get; set; }

    [Params(false, true)]
    public bool Blur { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        if (!DisplayProbe.IsAvailable(out string reason)) throw new InvalidOperationException($"This benchmark needs a display: {reason}.");
        host = new DesktopHost(new DesktopHostOptions { FixedTimeStep = true, VSync = false, Width = 1280, Height = 720 });
        EffectScene.Camera();
        if (Effects) EffectScene.Fill();
        else EffectScene.Registry();
        for (int i = 0; i < 120; i++) host.Step();
        if (Blur) EffectManager.I.Instantiate<CameraFilterEffect>(ShotEffectTemplates.CameraFilter)!.Play(eCameraFilterType.blur_radial_fast, 1e6f);
        for (int i = 0; i < 5; i++) host.Step();
    }

    [Benchmark]
    public void DrawnFrame() => host!.Step();

    [GlobalCleanup]
    public void Cleanup() => host?.Dispose();
}
