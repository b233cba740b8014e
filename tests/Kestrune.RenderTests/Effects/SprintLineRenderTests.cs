using System.Collections;
using System.Numerics;
using Kestrune.Effects;
using Kestrune.Engine;
using Kestrune.Engine.Particles;
using Kestrune.Engine.Raylib;
using Kestrune.Engine.Rendering;

namespace Kestrune.RenderTests.Effects;

/// <summary>The sprint lines under the registry's UI-effect camera streak over the world's picture towards its borders.</summary>
[Collection(InProcess.Name)]
public sealed class SprintLineRenderTests : IDisposable
{
    static readonly Color Ground = new(0.2f, 0.25f, 0.2f);

    readonly List<string> files = [];

    public SprintLineRenderTests() => RenderSettings.Reset();

    public void Dispose()
    {
        foreach (var f in files) File.Delete(f);
        RenderSettings.Reset();
    }

    Picture Shoot(DesktopHost host, int frames)
    {
        string path = Path.Combine(Path.GetTempPath(), $"kestrune-sprint-{Guid.NewGuid():N}.png");
        files.Add(path);
        for (int i = 1; i < frames; i++) host.Step();
        host.StepAndShoot(path);
        return new Picture(File.ReadAllBytes(path));
    }

    static void Run(IEnumerator routine)
    {
        while (routine.MoveNext())
            if (routine.Current is IEnumerator inner) Run(inner);
    }

    // Pixels of the outer band and of the middle that the lines lighten well above the ground.
    static (int Border, int Middle) Lit(Picture p)
    {
        int border = 0, middle = 0;
        for (int y = 0; y < p.Height; y += 2)
            for (int x = 0; x < p.Width; x += 2)
            {
                var c = p.At(x, y);
                if (c.r + c.g + c.b < Ground.r + Ground.g + Ground.b + 0.45f) continue;
                float dx = MathF.Abs(x - p.Width / 2f) / (p.Width / 2f), dy = MathF.Abs(y - p.Height / 2f) / (p.Height / 2f);
                if (MathF.Max(dx, dy) > 0.6f) border++;
                else if (MathF.Max(dx, dy) < 0.2f) middle++;
            }
        return (border, middle);
    }

    [DisplayFact]
    public void The_sprint_lines_streak_over_the_world_towards_the_borders_drawn_by_the_ui_effect_camera_alone()
    {
        using var host = new DesktopHost(new DesktopHostOptions { FixedTimeStep = true, VSync = false, Title = "Sprint lines test" });
        var eye = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        eye.transform.position = new Vector3(0, 2, -5);
        var camera = eye.AddComponent<Camera>();
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = Ground;
        var effects = new GameObject("EffectManager").AddComponent<EffectManager>();
        Run(effects.Initialize());
        var lines = effects.Instantiate<PlayerStateEffect>(EffectTemplates.SprintLines)!;
        Assert.True(effects.PutUnderUiEffectCamera(lines));
        // Seeded before anything plays, so every run draws the same lines: unseeded, a draw with many lines near the
        // middle came up now and then.
        uint seed = 11;
        foreach (var s in lines.GetComponentsInChildren<ParticleSystem>(true)) s.randomSeed = seed++;
        lines.gameObject.SetActive(true);
        // Without a player to follow the effect stays as it is: its particles run as a sprint starts them.
        foreach (var s in lines.GetComponentsInChildren<ParticleSystem>(true)) s.Play(true);

        var (border, middle) = Lit(Shoot(host, 30));
        if (Environment.GetEnvironmentVariable("KESTRUNE_SHOTS") is { Length: > 0 } keep) File.Copy(files[^1], Path.Combine(keep, "sprint-lines.png"), true);
        Assert.True(border > 40, $"{border} border pixels lit by the lines");
        Assert.True(middle * 4 < border, $"the middle stays clear: {middle} lit against {border} at the border");

        effects.uiEffectCamera!.enabled = false;
        var (hidden, _) = Lit(Shoot(host, 2));
        Assert.True(hidden < 5, $"{hidden} border pixels lit with the UI-effect camera off: the world camera draws the lines too");
    }
}
