using System.Diagnostics;
using System.Globalization;
using Kestrune.Effects;
using Kestrune.Engine;
using Kestrune.Engine.Particles;
using Kestrune.Engine.Raylib;
using Kestrune.Engine.Rendering;

namespace Kestrune.Bench.Effects;

/// <summary>
/// The draw cost of <see cref="EffectScene"/> at 1280×720 (run under xvfb-run), measured in one window by
/// turns: the empty map, each kind of effect alone, all of them, the blur alone and everything with the
/// blur, a block of frames each in every round, so a machine whose load drifts weighs on every case alike.
/// The effects keep simulating in every case; the camera's culling mask leaves out what a case does not
/// draw. Prints each case's median frame and its median excess over the empty map's frames of the same round,
/// and the processor time the whole process (the software renderer's threads too) and the drawing thread
/// alone spent per frame: on a loaded machine the wall-clock figures swell, the processor times much less.
/// </summary>
internal static class EffectDrawPaired
{
    const int CraftLayer = 28, ParticleLayer = 29, TrailLayer = 30, DecalLayer = 31;
    const int AllEffects = (1 << CraftLayer) | (1 << ParticleLayer) | (1 << TrailLayer) | (1 << DecalLayer);

    static readonly (string Name, int Layers, bool Blur)[] Cases =
    [
        ("empty map", 0, false),
        ("particles", 1 << ParticleLayer, false),
        ("trails", 1 << TrailLayer, false),
        ("decals", 1 << DecalLayer, false),
        ("craft looks", 1 << CraftLayer, false),
        ("all effects", AllEffects, false),
        ("blur", 0, true),
        ("all effects + blur", AllEffects, true),
    ];

    /// <summary>
    /// One frame of each case as a PNG in <paramref name="folder"/> ("case-N.png"), from the same state on
    /// every run: two builds' pictures can be compared pixel by pixel (<see cref="Compare"/>).
    /// </summary>
    public static void Shoot(string folder) => Run(0, 0, folder);

    public static void Run(int rounds, int frames) => Run(rounds, frames, null);

    static void Run(int rounds, int frames, string? shots)
    {
        if (!DisplayProbe.IsAvailable(out string reason)) throw new InvalidOperationException($"This benchmark needs a display: {reason}.");
        Kestrune.Engine.Random.InitState(1);
        using var host = new DesktopHost(new DesktopHostOptions { FixedTimeStep = true, VSync = false, Width = 1280, Height = 720 });
        var camera = EffectScene.Camera();
        EffectScene.Fill();
        foreach (var renderer in Kestrune.Engine.Object.FindObjectsOfType<Renderer>())
        {
            int layer = renderer switch
            {
                ParticleSystemRenderer => ParticleLayer,
                LineRenderer => TrailLayer,
                MeshRenderer when renderer.GetComponentInParent<Decal>() is not null => DecalLayer,
                _ => -1,
            };
            if (layer >= 0) renderer.gameObject.layer = layer;
        }
        foreach (var root in EffectScene.CraftLooks)
            foreach (var renderer in root.GetComponentsInChildren<Renderer>(true))
                renderer.gameObject.layer = CraftLayer;
        var blur = new Material(Shader.radialBlur) { name = "RadialBlur" };
        blur.SetFloat("_Intensity", 0.125f);
        blur.SetFloat("_MovX", 0.5f);
        blur.SetFloat("_MovY", 0.5f);
        blur.SetFloat("_BlurWidth", 1f);
        int mapLayers = ~AllEffects;
        for (int i = 0; i < 120; i++) host.Step();
        if (shots is not null)
        {
            for (int c = 0; c < Cases.Length; c++)
            {
                camera.cullingMask = mapLayers | Cases[c].Layers;
                camera.screenFilter = Cases[c].Blur ? blur : null;
                host.StepAndShoot(Path.Combine(shots, $"case-{c}.png"));
            }
            return;
        }

        var times = new List<double>[Cases.Length];
        var excess = new List<double>[Cases.Length];
        var cpu = new List<double>[Cases.Length];
        var cpuExcess = new List<double>[Cases.Length];
        var main = new List<double>[Cases.Length];
        var mainExcess = new List<double>[Cases.Length];
        for (int c = 0; c < Cases.Length; c++) (times[c], excess[c], cpu[c], cpuExcess[c], main[c], mainExcess[c]) = ([], [], [], [], [], []);
        var mainRound = new double[Cases.Length];
        var process = Process.GetCurrentProcess();
        var cpuRound = new double[Cases.Length];
        var clock = new Stopwatch();
        var round = new double[Cases.Length];
        var block = new double[frames];
        for (int r = 0; r < rounds; r++)
        {
            for (int k = 0; k < Cases.Length; k++)
            {
                // A different order each round, so no case always follows the same one.
                int c = (k + r) % Cases.Length;
                camera.cullingMask = mapLayers | Cases[c].Layers;
                camera.screenFilter = Cases[c].Blur ? blur : null;
                for (int i = 0; i < 3; i++) host.Step();
                process.Refresh();
                var used = process.TotalProcessorTime;
                double mainUsed = ThreadCpuMs();
                for (int i = 0; i < frames; i++)
                {
                    clock.Restart();
                    host.Step();
                    block[i] = clock.Elapsed.TotalMilliseconds;
                }
                mainRound[c] = (ThreadCpuMs() - mainUsed) / frames;
                main[c].Add(mainRound[c]);
                process.Refresh();
                cpuRound[c] = (process.TotalProcessorTime - used).TotalMilliseconds / frames;
                cpu[c].Add(cpuRound[c]);
                times[c].AddRange(block);
                round[c] = Median(block);
            }
            for (int c = 0; c < Cases.Length; c++)
            {
                excess[c].Add(round[c] - round[0]);
                cpuExcess[c].Add(cpuRound[c] - cpuRound[0]);
                mainExcess[c].Add(mainRound[c] - mainRound[0]);
            }
        }
        Console.WriteLine($"{rounds} rounds of {frames} frames per case, 1280x720, multisampling {host.Multisampling}");
        Console.WriteLine($"{"case",-20} {"median ms",10} {"over empty ms",14} {"cpu ms/frame",13} {"cpu over empty",15} {"main ms/frame",14} {"main over empty",16}");
        for (int c = 0; c < Cases.Length; c++)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{Cases[c].Name,-20} {Median([.. times[c]]),10:F2} {Median([.. excess[c]]),14:F2} {Median([.. cpu[c]]),13:F2} {Median([.. cpuExcess[c]]),15:F2} {Median([.. main[c]]),14:F2} {Median([.. mainExcess[c]]),16:F2}"));
    }

    // The drawing thread's own processor time: what a frame costs it whatever the machine's load, the
    // rasteriser threads' share left out (that is the process figure's).
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    static extern int ClockGetTime(int clock, out TimeSpec value);

    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    static double ThreadCpuMs()
    {
        const int ThreadCpuClock = 3;
        return ClockGetTime(ThreadCpuClock, out var t) == 0 ? t.Seconds * 1e3 + t.Nanoseconds / 1e6 : double.NaN;
    }

    /// <summary>How far two pictures of the same size differ: pixels that differ at all, and the largest channel step.</summary>
    public static string Compare(string before, string after)
    {
        var a = Raylib_cs.Raylib.LoadImage(before);
        var b = Raylib_cs.Raylib.LoadImage(after);
        try
        {
            if (a.Width != b.Width || a.Height != b.Height || a.Width == 0) return $"{after}: size {b.Width}x{b.Height}, not {a.Width}x{a.Height}";
            int differing = 0, largest = 0;
            for (int y = 0; y < a.Height; y++)
                for (int x = 0; x < a.Width; x++)
                {
                    var pa = Raylib_cs.Raylib.GetImageColor(a, x, y);
                    var pb = Raylib_cs.Raylib.GetImageColor(b, x, y);
                    int step = Math.Max(Math.Abs(pa.R - pb.R), Math.Max(Math.Abs(pa.G - pb.G), Math.Abs(pa.B - pb.B)));
                    if (step > 0) differing++;
                    largest = Math.Max(largest, step);
                }
            return $"{Path.GetFileName(after)}: {differing} of {a.Width * a.Height} pixels differ, largest step {largest}";
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(a);
            Raylib_cs.Raylib.UnloadImage(b);
        }
    }

    static double Median(double[] values)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        int n = sorted.Length;
        return n == 0 ? double.NaN : n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) * 0.5;
    }
}
