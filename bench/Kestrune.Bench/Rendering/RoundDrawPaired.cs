using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Kestrune.Battle;
using Kestrune.Engine;
using Kestrune.Engine.Localization;
using Kestrune.Engine.Raylib;
using Kestrune.Engine.Rendering;
using Kestrune.Framework.UI;
using Rl = Raylib_cs.Raylib;

namespace Kestrune.Bench.Rendering;

/// <summary>
/// The drawn round at 1280×720 in one window (run under xvfb-run): the packed map played locally with 20
/// players (the own character, the map's bots and training dummies to fill up), the HUD over it, from the
/// countdown on. Each quality level draws a block of frames in every round, by turns, so a machine whose load
/// drifts weighs on every level alike. Prints each level's median frame, its frames per second and its draw
/// calls and the bytes a measured frame allocates (on the frame loop's thread and in the whole process, with the
/// gen-0 collections over those frames), then the raw yardstick: raylib alone drawing as many lit cubes, one draw
/// each, over a floor.
/// Multisampling is the window's: run once as it is and once with "nomsaa" to see a window opened without it.
/// </summary>
internal static class RoundDrawPaired
{
    const string Map = "Map_BattleMap_AbodonShelter";
    const int Players = 20;

    public static void Run(int rounds, int frames, bool multisample)
    {
        if (!DisplayProbe.IsAvailable(out string reason)) throw new InvalidOperationException($"This benchmark needs a display: {reason}.");
        Kestrune.Engine.Random.InitState(1);
        int drawCalls;
        using (var host = new DesktopHost(new DesktopHostOptions { FixedTimeStep = true, VSync = false, Width = 1280, Height = 720, Multisample = multisample }))
        {
            StartRound(host);
            Console.WriteLine($"{BattleManager.I.gamePlayerInfos.Count} players, the round {BattleManager.I.battleState}, window multisampling {multisample}");

            var levels = QualityLevels.names;
            var times = new List<double>[levels.Length];
            var calls = new int[levels.Length];
            var parts = new FramePart[levels.Length];
            var bytes = new FrameBytes[levels.Length];
            for (int c = 0; c < levels.Length; c++)
            {
                times[c] = [];
                parts[c] = new FramePart();
            }
            var clock = new Stopwatch();
            for (int r = 0; r < rounds; r++)
            {
                for (int k = 0; k < levels.Length; k++)
                {
                    int c = (k + r) % levels.Length;
                    QualityLevels.Restore(c, chosen: true);
                    QualityLevels.ApplyCurrent();
                    for (int i = 0; i < 3; i++) host.Step();
                    for (int i = 0; i < frames; i++)
                    {
                        // The readings stay outside the clock and the bookkeeping outside the readings.
                        long thread = GC.GetAllocatedBytesForCurrentThread();
                        long process = GC.GetTotalAllocatedBytes(precise: true);
                        int collections = GC.CollectionCount(0);
                        clock.Restart();
                        host.Step();
                        double ms = clock.Elapsed.TotalMilliseconds;
                        bytes[c].Thread += GC.GetAllocatedBytesForCurrentThread() - thread;
                        bytes[c].Process += GC.GetTotalAllocatedBytes(precise: true) - process;
                        bytes[c].Collections += GC.CollectionCount(0) - collections;
                        bytes[c].Frames++;
                        times[c].Add(ms);
                        parts[c].Add();
                    }
                    calls[c] = FrameStats.drawCalls;
                    if (r == 0) parts[c].CharacterDraws = CharacterDraws(host);
                }
            }
            Console.WriteLine($"{rounds} rounds of {frames} frames per level, 1280x720");
            Console.WriteLine($"{"level",-10} {"scale",6} {"msaa",5} {"median ms",10} {"p95 ms",8} {"fps",7} {"draws",6} {"B thread",9} {"B all",8} {"gen0",5}");
            for (int c = 0; c < levels.Length; c++)
            {
                QualityLevels.Restore(c, chosen: true);
                QualityLevels.ApplyCurrent();
                double median = Percentile(times[c], 0.5);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{levels[c],-10} {QualitySettings.renderScale,6:F2} {QualitySettings.antiAliasing,5} {median,10:F2} {Percentile(times[c], 0.95),8:F2} {1000 / median,7:F1} {calls[c],6} {bytes[c].ThreadPerFrame,9:F1} {bytes[c].ProcessPerFrame,8:F1} {bytes[c].Collections,5}"));
            }
            Console.WriteLine("B thread, B all: bytes allocated a measured frame on the frame loop's thread and in the whole process; gen0: collections in those frames.");
            Console.WriteLine("Where a frame goes (medians): draws of the cameras (of them the characters', found by hiding them for a frame) and of the UI;");
            Console.WriteLine("ms handing the cameras' and the UI's drawing to GL, and the frame's end (the last batch and the swap: the renderer's own work).");
            Console.WriteLine($"{"level",-10} {"scene",6} {"chars",6} {"ui",5} {"scene ms",9} {"ui ms",7} {"end ms",7}");
            for (int c = 0; c < levels.Length; c++)
            {
                var p = parts[c];
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{levels[c],-10} {p.SceneDraws,6} {p.CharacterDraws,6} {p.UiDraws,5} {Percentile(p.Scene, 0.5),9:F2} {Percentile(p.Ui, 0.5),7:F2} {Percentile(p.Present, 0.5),7:F2}"));
            }
            drawCalls = calls[^1];
        }
        Yardstick(drawCalls, rounds * frames, multisample);
    }

    static void StartRound(DesktopHost host)
    {
        DebugKeys.On = true;
        LocalizationManager.LoadBuiltIn();
        GameWiring.Install();
        SharedScreens.EnsureAll();
        LocalPlay.Dummies = Players - 1;
        LocalMapStart.Start(LocalRoundContent.Root(), Map);
        var wait = Stopwatch.StartNew();
        while (!LocalMapStart.RoundStarted)
        {
            if (wait.Elapsed > TimeSpan.FromMinutes(5)) throw new InvalidOperationException("the round did not start in 5 minutes");
            host.Step();
        }
        for (int i = 0; i < 420; i++) host.Step();
    }

    /// <summary>
    /// The same round's frame at each quality level, as level-N.png in <paramref name="folder"/>, for
    /// <c>effect-draw compare</c> between two builds (the window multisampled, as High needs).
    /// </summary>
    public static void Shoot(string folder)
    {
        if (!DisplayProbe.IsAvailable(out string reason)) throw new InvalidOperationException($"This benchmark needs a display: {reason}.");
        Directory.CreateDirectory(folder);
        Kestrune.Engine.Random.InitState(1);
        using var host = new DesktopHost(new DesktopHostOptions { FixedTimeStep = true, VSync = false, Width = 1280, Height = 720, Multisample = true });
        StartRound(host);
        for (int c = 0; c < QualityLevels.names.Length; c++)
        {
            QualityLevels.Restore(c, chosen: true);
            QualityLevels.ApplyCurrent();
            host.Step();
            host.StepAndShoot(Path.Combine(folder, $"level-{c}.png"));
        }
        Console.WriteLine($"{QualityLevels.names.Length} frames of the {BattleManager.I.gamePlayerInfos.Count}-player round written to {folder}");
    }

    // The characters' share of the cameras' draws: one frame with every renderer under a character body turned off.
    static int CharacterDraws(DesktopHost host)
    {
        host.Step();
        int with = FrameStats.sceneDrawCalls;
        var hidden = new List<Renderer>();
        foreach (var body in Kestrune.Engine.Object.FindObjectsOfType<Kestrune.Characters.PartsAttachPointData>())
            foreach (var renderer in body.GetComponentsInChildren<Renderer>())
                if (renderer.enabled)
                {
                    renderer.enabled = false;
                    hidden.Add(renderer);
                }
        host.Step();
        int without = FrameStats.sceneDrawCalls;
        foreach (var renderer in hidden) renderer.enabled = true;
        host.Step();
        return with - without;
    }

    /// <summary>A level's allocations summed over its measured frames.</summary>
    struct FrameBytes
    {
        public long Thread, Process;
        public int Collections, Frames;

        public readonly double ThreadPerFrame => Frames == 0 ? double.NaN : (double)Thread / Frames;
        public readonly double ProcessPerFrame => Frames == 0 ? double.NaN : (double)Process / Frames;
    }

    sealed class FramePart
    {
        public readonly List<double> Scene = [], Ui = [], Present = [];
        public int SceneDraws, UiDraws, CharacterDraws;

        public void Add()
        {
            Scene.Add(FrameStats.sceneSeconds * 1000.0);
            Ui.Add(FrameStats.uiSeconds * 1000.0);
            Present.Add(FrameStats.presentSeconds * 1000.0);
            SceneDraws = FrameStats.sceneDrawCalls;
            UiDraws = FrameStats.drawCalls - FrameStats.sceneDrawCalls;
        }
    }

    /// <summary>
    /// The drawn round's start, frame by frame on the real clock: the frames over 100 ms with where the round
    /// stood, and the longest frame from the countdown on (the goal: none over 100 ms from there).
    /// </summary>
    public static void Start(int framesAfter)
    {
        if (!DisplayProbe.IsAvailable(out string reason)) throw new InvalidOperationException($"This benchmark needs a display: {reason}.");
        using var host = new DesktopHost(new DesktopHostOptions { VSync = false, Width = 1280, Height = 720 });
        DebugKeys.On = true;
        LocalizationManager.LoadBuiltIn();
        GameWiring.Install();
        SharedScreens.EnsureAll();
        LocalPlay.Dummies = Players - 1;
        // The lowest level, so that the drawing's cost hides no spike of the start's own work.
        QualityLevels.Restore(0, chosen: true);
        QualityLevels.ApplyCurrent();
        var clock = Stopwatch.StartNew();
        LocalMapStart.Start(LocalRoundContent.Root(), Map);
        double longest = 0, first = 0;
        int after = -1;
        var frame = new Stopwatch();
        while (after < framesAfter)
        {
            if (clock.Elapsed > TimeSpan.FromMinutes(5)) throw new InvalidOperationException("the round did not start in 5 minutes");
            frame.Restart();
            host.Step();
            double ms = frame.Elapsed.TotalMilliseconds;
            string phase = BattleManager.ExistInstance() ? BattleManager.I.battleState.ToString() : "loading";
            if (ms > 100) Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{clock.Elapsed.TotalSeconds,7:F2} s  {ms,7:F0} ms  {phase}"));
            if (after >= 0 || LocalMapStart.RoundStarted)
            {
                if (after == 0) first = ms;
                if (after >= 0) longest = Math.Max(longest, ms);
                else Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{clock.Elapsed.TotalSeconds,7:F2} s  the countdown"));
                after++;
            }
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"first frame after the countdown began: {first:F0} ms"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"longest frame of the {framesAfter} after the countdown began: {longest:F0} ms"));
    }

    // Raylib alone, in a window of its own: a floor and cubes, one lit draw each, as many draws as the round's.
    static void Yardstick(int draws, int frames, bool multisample)
    {
        Rl.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        if (multisample) Rl.SetConfigFlags(Raylib_cs.ConfigFlags.Msaa4xHint);
        Rl.InitWindow(1280, 720, "Yardstick");
        try
        {
            var cube = Rl.GenMeshCube(1, 1, 1);
            var floor = Rl.GenMeshPlane(60, 60, 1, 1);
            var material = Rl.LoadMaterialDefault();
            var camera = new Raylib_cs.Camera3D(new Vector3(0, 9, 14), new Vector3(0, 0, 0), Vector3.UnitY, 55, Raylib_cs.CameraProjection.Perspective);
            var times = new List<double>();
            var clock = new Stopwatch();
            for (int f = 0; f < frames + 10; f++)
            {
                clock.Restart();
                Rl.BeginDrawing();
                Rl.ClearBackground(new Raylib_cs.Color(135, 173, 209, 255));
                Rl.BeginMode3D(camera);
                Rl.DrawMesh(floor, material, Matrix4x4.Identity);
                for (int i = 1; i < draws; i++)
                {
                    var at = Matrix4x4.CreateTranslation(i % 20 - 10, 0.5f, i / 20 * 1.5f - 10);
                    Rl.DrawMesh(cube, material, Matrix4x4.Transpose(at));
                }
                Rl.EndMode3D();
                Rl.EndDrawing();
                if (f >= 10) times.Add(clock.Elapsed.TotalMilliseconds);
            }
            double median = Percentile(times, 0.5);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{"yardstick",-10} {1,6:F2} {(multisample ? 4 : 0),5} {median,10:F2} {Percentile(times, 0.95),8:F2} {1000 / median,7:F1} {draws,6}"));
            Rl.UnloadMesh(cube);
            Rl.UnloadMesh(floor);
        }
        finally
        {
            Rl.CloseWindow();
        }
    }

    static double Percentile(List<double> values, double q)
    {
        if (values.Count == 0) return double.NaN;
        var sorted = values.ToArray();
        Array.Sort(sorted);
        return sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
    }
}

/// <summary>The content packed beside the desktop program by its Release build.</summary>
internal static class LocalRoundContent
{
    public static string Root()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            foreach (string config in new[] { "Release", "Debug" })
            {
                string candidate = Path.Combine(dir.FullName, "src", "Kestrune.Desktop", "bin", config, "net10.0", "content");
                if (File.Exists(Path.Combine(dir.FullName, "Kestrune.sln")) && Directory.Exists(candidate)) return candidate;
            }
        }
        throw new InvalidOperationException("no packed content: build the desktop program first");
    }
}
