/*
 * Starts the desktop program headless as a child process, writes four probe requests to its
 * standard input and checks the JSON answers on its standard output. The requests go out together
 * before an answer is read, so answers are matched to table rows by position. The child's XDG
 * folders lie under a temporary directory, which is deleted only after the child has ended.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Kestrune.Playthroughs;

/// <summary>The program's probe on its own, headless: one answer line per request, its id echoed, with what the request names.</summary>
public sealed class ProbeTests
{
    [Fact]
    public async Task Each_request_is_answered_with_one_line_that_echoes_its_id_and_holds_what_it_names()
    {
        (string Request, string Id, bool Widgets, bool Hud)[] table =
        [
            ("1", "1", true, true),
            ("2 ui", "2", true, false),
            ("3 hud", "3", false, true),
            ("  4 screen  ", "4", false, false),
        ];
        string home = Directory.CreateTempSubdirectory("kestrune-probe-").FullName;
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        foreach (var (variable, folder) in new[] { ("XDG_DATA_HOME", "data"), ("XDG_CONFIG_HOME", "config"), ("XDG_STATE_HOME", "state"), ("XDG_CACHE_HOME", "cache") })
            start.Environment[variable] = Path.Combine(home, folder);
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Kestrune.Desktop.dll"));
        start.ArgumentList.Add("--headless");
        start.ArgumentList.Add("--probe");
        using var program = Process.Start(start)!;
        // Standard error is redirected, so it must be drained: a full pipe would block the child.
        // The text itself is not used.
        _ = program.StandardError.ReadToEndAsync();
        try
        {
            foreach (var row in table) await program.StandardInput.WriteLineAsync(row.Request);
            await program.StandardInput.FlushAsync();
            var answers = new List<JsonElement>();
            // One two-minute limit covers all the reads together; when it runs out the read
            // throws, and the finally block still ends the child.
            using var ceiling = new CancellationTokenSource(TimeSpan.FromMinutes(2));
            // Output lines without the prefix are skipped. If the child closes its output early,
            // the read gives null, the loop ends and the count check below fails.
            while (answers.Count < table.Length && await program.StandardOutput.ReadLineAsync(ceiling.Token) is { } line)
                if (line.StartsWith("@@probe ", StringComparison.Ordinal)) answers.Add(JsonDocument.Parse(line["@@probe ".Length..]).RootElement.Clone());

            Assert.Equal(table.Length, answers.Count);
            for (int i = 0; i < table.Length; i++)
            {
                var (_, id, widgets, hud) = table[i];
                // The padded request "  4 screen  " must come back as id "4", so the spaces around
                // a request are not part of its id.
                Assert.Equal(id, answers[i].GetProperty("id").GetString());
                Assert.Equal(JsonValueKind.Array, answers[i].GetProperty("scenes").ValueKind);
                // Checked both ways: "3 hud" must have "hud" and must also lack "widgets", while
                // "1" must have both.
                Assert.Equal(widgets, answers[i].TryGetProperty("widgets", out _));
                Assert.Equal(hud, answers[i].TryGetProperty("hud", out _));
            }
            // Answers are written between frames, in the order asked.
            Assert.True(answers.Zip(answers.Skip(1)).All(static p => p.First.GetProperty("frame").GetInt32() <= p.Second.GetProperty("frame").GetInt32()));
        }
        finally
        {
            if (!program.HasExited) program.Kill(entireProcessTree: true);
            await program.WaitForExitAsync();
            try { Directory.Delete(home, true); }
            catch (IOException) { }
        }
    }
}
