/*
 * Chooses between quick hand-run measurements and the full benchmark runner by the first
 * command-line words. Main tries the patterns from top to bottom; each match runs one tool and
 * returns, and whatever matches none goes on to BenchmarkSwitcher with its arguments unchanged.
 * Numbers are parsed with the invariant culture, and a missing optional number takes the default
 * given beside it.
 */
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Running;

namespace Kestrune.Bench;

/// <summary>
/// The order of the patterns matters where they share a first word: the "shots" and "compare" forms
/// must stay above the open-ended form, which would try to parse those words as numbers.
/// </summary>
public static class Program
{
    public static async Task Main(string[] args)
    {
        if (args is ["lobby-load", .. var counts])
        {
            // The load run alone, each size once after a small warm-up, figures printed as they come.
            await LocalServer.LobbyLoad.RunAsync(20);
            // Counts are parsed one by one as the loop reaches them, so a malformed one stops the
            // program only after the earlier runs have been printed.
            foreach (int guests in counts.Length > 0 ? counts.Select(c => int.Parse(c, System.Globalization.CultureInfo.InvariantCulture)) : [50, 200, 500])
                Console.WriteLine(await LocalServer.LobbyLoad.RunAsync(guests));
            return;
        }
        // The seats are handed on as text, unlike the port and rate.
        if (args is ["battle-stream-clients", var port, var hz, .. var seats])
        {
            await LocalServer.BattleStream.RunClientsAsync(int.Parse(port, System.Globalization.CultureInfo.InvariantCulture),
                int.Parse(hz, System.Globalization.CultureInfo.InvariantCulture), seats);
            return;
        }
        // Needs exactly three values after the name; any other count falls through to the
        // benchmark runner.
        if (args is ["bare-relay-clients", var relayPort, var relayHz, var relayPlayers])
        {
            await LocalServer.BareRelay.RunClientsAsync(int.Parse(relayPort, System.Globalization.CultureInfo.InvariantCulture),
                int.Parse(relayHz, System.Globalization.CultureInfo.InvariantCulture), int.Parse(relayPlayers, System.Globalization.CultureInfo.InvariantCulture));
            return;
        }
        if (args is ["battle-stream", .. var players]) // [bare] [players [hz]]
        {
            // The word is cut off before the numbers are read, so their positions stay the same:
            // "battle-stream bare 20" gives 20 players and the default 10 for hz.
            bool bare = players is ["bare", ..];
            if (bare)
                players = players[1..];
            int Arg(int i, int fallback) => players.Length > i ? int.Parse(players[i], System.Globalization.CultureInfo.InvariantCulture) : fallback;
            Console.WriteLine(bare ? await LocalServer.BareRelay.RunAsync(Arg(0, 10), Arg(1, 10)) : await LocalServer.BattleStream.RunAsync(Arg(0, 10), Arg(1, 10)));
            return;
        }
        if (args is ["effect-draw", "shots", var folder])
        {
            Effects.EffectDrawPaired.Shoot(folder);
            return;
        }
        if (args is ["effect-draw", "compare", var before, var after])
        {
            // Keeps the library's information lines out of the printed comparison.
            Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
            // The first folder decides what is compared, matched by file name; a picture found
            // only in the second is not looked at. Ordinal order keeps the output the same from
            // run to run.
            foreach (var file in Directory.GetFiles(before, "*.png").Order(StringComparer.Ordinal))
                Console.WriteLine(Effects.EffectDrawPaired.Compare(file, Path.Combine(after, Path.GetFileName(file))));
            return;
        }
        if (args is ["round-frame", var roundCase, .. var frameArgs]) // 1 | 20 | 20s | 20n | 20f [frames]: one case of LocalRoundBenchmarks, quickly
        {
            Battle.LocalRoundBenchmarks.Quick(roundCase, frameArgs.Length > 0 ? int.Parse(frameArgs[0], System.Globalization.CultureInfo.InvariantCulture) : 3000);
            return;
        }
        if (args is ["round-draw", "shots", var roundFolder])
        {
            Rendering.RoundDrawPaired.Shoot(roundFolder);
            return;
        }
        if (args is ["round-start", .. var startArgs]) // [frames after the countdown]
        {
            Rendering.RoundDrawPaired.Start(startArgs.Length > 0 ? int.Parse(startArgs[0], System.Globalization.CultureInfo.InvariantCulture) : 300);
            return;
        }
        if (args is ["round-draw", .. var drawArgs]) // [nomsaa] [rounds [frames per level]]
        {
            // Works like "bare" above: "round-draw nomsaa 3" turns multisampling off and runs 3
            // rounds with the default 30 frames.
            bool multisample = drawArgs is not ["nomsaa", ..];
            if (!multisample) drawArgs = drawArgs[1..];
            int Arg(int i, int fallback) => drawArgs.Length > i ? int.Parse(drawArgs[i], System.Globalization.CultureInfo.InvariantCulture) : fallback;
            Rendering.RoundDrawPaired.Run(Arg(0, 5), Arg(1, 30), multisample);
            return;
        }
        if (args is ["effect-draw", .. var rest]) // [rounds [frames per case]]
        {
            int Arg(int i, int fallback) => rest.Length > i ? int.Parse(rest[i], System.Globalization.CultureInfo.InvariantCulture) : fallback;
            Effects.EffectDrawPaired.Run(Arg(0, 20), Arg(1, 30));
            return;
        }
        // The generated benchmark project is built with the whole solution behind it: on a shared, loaded machine
        // that takes minutes, past the runner's own two-minute limit.
        var config = ManualConfig.Create(DefaultConfig.Instance).WithBuildTimeout(TimeSpan.FromMinutes(15));
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args, config);
    }
}
