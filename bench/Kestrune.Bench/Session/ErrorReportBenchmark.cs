using BenchmarkDotNet.Attributes;
using Kestrune.Engine;
using Kestrune.Engine.Hosting;
using Kestrune.LocalServer;
using Kestrune.Session;

namespace Kestrune.Bench.Session;

/// <summary>
/// The main thread's cost of error reports sent to the local server's envelope sink: one captured error
/// while the SDK's queue has room, and a frame in which 1,000 errors are logged (the queue fills; the
/// rest are dropped by the SDK, so memory stays bounded by its queue).
/// </summary>
[MemoryDiagnoser]
public class ErrorReportBenchmark
{
    const string Stack = "   at Kestrune.Battle.Somewhere.Update()\n   at Kestrune.Engine.Core.Life.RunUpdate()\n";
    HeadlessHost host = null!;
    LocalServerHost server = null!;

    /// <summary>Off: the same frame with no reporter, the engine log's own cost (each error line takes its stack).</summary>
    [Params(true, false)]
    public bool Reporting;

    [GlobalSetup]
    public void Setup()
    {
        server = LocalServerHost.StartAsync(new LocalServerOptions()).GetAwaiter().GetResult();
        host = new HeadlessHost();
        host.Step();
        AccountManager.I.ServerName = "Local";
        if (Reporting) AutoInitialize.OnLoad(server.BaseUrl.Replace("http://", "http://0123456789abcdef0123456789abcdef@", StringComparison.Ordinal) + "/1");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The frame thread's own share, apart from the SDK's threads that the columns above include.
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        ThousandErrorsInOneFrame();
        var elapsed = System.Diagnostics.Stopwatch.GetElapsedTime(start);
        Console.WriteLine($"// one frame of 1,000 errors on the frame thread: {elapsed.TotalMilliseconds:0.0} ms, {(GC.GetAllocatedBytesForCurrentThread() - allocated) / 1024} KiB allocated");
        long before = GC.GetTotalMemory(true);
        AutoInitialize.Shutdown();
        Console.WriteLine($"// managed heap before shutdown: {before / 1024} KiB, after: {GC.GetTotalMemory(true) / 1024} KiB");
        host.Dispose();
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    // Let the SDK send what is queued, so every timed capture below is enqueued, not dropped.
    [IterationSetup(Target = nameof(OneCapturedError))]
    public void Drain() => AutoInitialize.FlushForBenchmark();

    /// <summary>The reporter's own work for one error line: event, tags, context, hand-over to the SDK.</summary>
    [Benchmark(OperationsPerInvoke = 1), InvocationCount(20), IterationCount(30)]
    public void OneCapturedError() => AutoInitialize.Report("NullReferenceException: the frame broke", Stack, LogType.Error);

    /// <summary>A frame in which 1,000 error lines are logged through the engine log.</summary>
    [Benchmark]
    public void ThousandErrorsInOneFrame()
    {
        for (int i = 0; i < 1000; i++) Debug.LogError("the frame broke");
        host.Step(HeadlessHost.DefaultFrameDelta);
    }
}
