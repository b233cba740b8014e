using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Kestrune.Battle;
using Kestrune.Engine;
using Kestrune.Engine.Hosting;
using Kestrune.Engine.Localization;
using Kestrune.Framework.UI;

namespace Kestrune.Bench.Battle;

/// <summary>
/// One headless frame of the whole round the program plays with <c>--local-map</c>: the packed map, the own
/// character, the bots, the HUD, the gas and the items, from the countdown on; with 20 players the room is
/// filled up with training dummies. The content is the one packed
/// beside the desktop program by its Release build.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10, invocationCount: 1000)]
public class LocalRoundBenchmarks
{
    const string Map = "Map_BattleMap_AbodonShelter";
    HeadlessHost host = null!;

    [Params(1, 20)]
    public int Players { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        string content = ContentRoot();
        host = new HeadlessHost();
        LocalizationManager.LoadBuiltIn();
        GameWiring.Install();
        SharedScreens.EnsureAll();
        DebugKeys.On = Players > 1;
        LocalPlay.Dummies = Players - 1;
        LocalMapStart.Start(content, Map);
        // The map loads on the wall clock; then 7 s of the countdown and the round, so every part is awake.
        var wait = Stopwatch.StartNew();
        long last = Stopwatch.GetTimestamp();
        while (!LocalMapStart.RoundStarted)
        {
            if (wait.Elapsed > TimeSpan.FromMinutes(5)) throw new InvalidOperationException("the round did not start in 5 minutes");
            long now = Stopwatch.GetTimestamp();
            host.Step(Stopwatch.GetElapsedTime(last, now));
            last = now;
            Thread.Sleep(5);
        }
        host.StepFrames(420);
        Console.WriteLine($"// {BattleManager.I.gamePlayerInfos.Count} players, the round {BattleManager.I.battleState}");
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void RoundFrame() => host.Step(HeadlessHost.DefaultFrameDelta);

    static string ContentRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "src", "Kestrune.Desktop", "bin", "Release", "net10.0", "content");
            if (File.Exists(Path.Combine(dir.FullName, "Kestrune.sln")) && Directory.Exists(candidate)) return candidate;
        }
        throw new InvalidOperationException("no packed content: build the desktop program in Release first");
    }
}
