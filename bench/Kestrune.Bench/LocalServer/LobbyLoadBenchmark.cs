using BenchmarkDotNet.Attributes;

namespace Kestrune.Bench.LocalServer;

/// <summary>
/// One load run per operation (see <see cref="LobbyLoad"/>); the sign-in percentiles and write calls
/// per second of every run are printed. Quicker, without BenchmarkDotNet: <c>-- lobby-load</c>.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 3, invocationCount: 1)]
public class LobbyLoadBenchmark
{
    [Params(50, 200, 500)]
    public int Guests { get; set; }

    [Benchmark]
    public async Task<LobbyLoad.Report> SignInEnterReadBuySearch()
    {
        LobbyLoad.Report report = await LobbyLoad.RunAsync(Guests);
        Console.WriteLine("// " + report);
        return report;
    }
}
