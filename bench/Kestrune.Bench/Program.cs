using BenchmarkDotNet.Running;

namespace Kestrune.Bench;

public static class Program
{
    public static async Task Main(string[] args)
    {
        if (args is ["lobby-load", .. var counts])
        {
            // The load run alone, each size once after a small warm-up, figures printed as they come.
            await LocalServer.LobbyLoad.RunAsync(20);
            foreach (int guests in counts.Length > 0 ? counts.Select(c => int.Parse(c, System.Globalization.CultureInfo.InvariantCulture)) : [50, 200, 500])
                Console.WriteLine(await LocalServer.LobbyLoad.RunAsync(guests));
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
