using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Kestrune.TestSupport;

namespace Kestrune.Playthroughs.Harness;

/// <summary>
/// The real desktop program played as a player plays it: on an X display of its own, its data, configuration,
/// state and cache folders in a temporary home, driven by X input events and read back through screenshots,
/// its probe (--probe) and its log. Every wait is bounded by progress (the program still answering with new
/// frames) and a generous wall-clock ceiling; a failed wait names what was awaited, the last probe answer,
/// the last steps and log lines, and leaves a screenshot and the log in <see cref="ResultsFolder"/>.
/// </summary>
public sealed partial class Playthrough : IAsyncDisposable
{
    /// <summary>A wait fails when the program shows no new frame for this long.</summary>
    public static readonly TimeSpan StallLimit = TimeSpan.FromSeconds(90);

    /// <summary>The default wall-clock ceiling of one wait.</summary>
    public static readonly TimeSpan DefaultCeiling = TimeSpan.FromMinutes(3);

    /// <summary>A key or button tap is held this long, as a finger does.</summary>
    public static readonly TimeSpan TapTime = TimeSpan.FromMilliseconds(110);

    const string Marker = "@@probe ";
    static readonly TimeSpan PollPause = TimeSpan.FromMilliseconds(150);

    readonly string name;
    readonly string home;
    readonly VirtualDisplay screen;
    readonly XDisplay x;
    readonly Process process;
    readonly ConcurrentDictionary<string, TaskCompletionSource<ProbeAnswer>> pending = new();
    readonly List<string> output = [];
    readonly Queue<string> steps = new();
    readonly Stopwatch age = Stopwatch.StartNew();
    Action<string>? echo;
    int nextId;
    int failures;
    bool quit;

    Playthrough(string name, string home, VirtualDisplay screen, XDisplay x, Process process)
    {
        this.name = name;
        this.home = home;
        this.screen = screen;
        this.x = x;
        this.process = process;
        process.OutputDataReceived += (_, e) => Collect(e.Data, fromOutput: true);
        process.ErrorDataReceived += (_, e) => Collect(e.Data, fromOutput: false);
        process.EnableRaisingEvents = true;
        process.Exited += (_, _) =>
        {
            foreach (var waiting in pending.Values) waiting.TrySetException(new InvalidOperationException("The program ended."));
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    /// <summary>Why playthroughs cannot run here (no Xvfb, no libXtst), or none when they can.</summary>
    public static string? Unavailable =>
        !VirtualDisplay.IsInstalled ? "Xvfb is not installed."
        : !XDisplay.IsUsable(out string missing) ? $"{missing} is missing (the playthroughs press keys and read the screen through it)."
        : null;

    /// <summary>Where failures leave their screenshots and logs: $KESTRUNE_PLAYTHROUGH_RESULTS, else TestResults/Playthroughs beside the tests.</summary>
    public static string ResultsFolder =>
        Environment.GetEnvironmentVariable("KESTRUNE_PLAYTHROUGH_RESULTS") is { Length: > 0 } folder
            ? folder
            : System.IO.Path.Combine(AppContext.BaseDirectory, "TestResults", "Playthroughs");

    /// <summary>The last answer of the probe.</summary>
    public ProbeAnswer? Last { get; private set; }

    /// <summary>The client's log file (Kestrune/client.log in the state folder).</summary>
    public string ClientLogPath => System.IO.Path.Combine(home, "state", "Kestrune", "client.log");

    /// <summary>What the program wrote on its output and error streams, the probe's answers left out.</summary>
    public string Output
    {
        get { lock (output) return string.Join('\n', output); }
    }

    /// <summary>
    /// Starts the program with --probe and <paramref name="args"/> on a new display; <paramref name="name"/> names its
    /// failure files; <paramref name="log"/> (e.g. the test's output) hears every step as it is taken.
    /// </summary>
    public static Playthrough Start(string[] args, Action<string>? log = null, [CallerMemberName] string name = "")
    {
        var screen = VirtualDisplay.Start(1280, 1024);
        XDisplay? x = null;
        try
        {
            x = new XDisplay(screen.Name);
            string home = Directory.CreateTempSubdirectory("kestrune-playthrough-").FullName;
            var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
            {
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                WorkingDirectory = AppContext.BaseDirectory,
            };
            start.Environment["DISPLAY"] = screen.Name;
            foreach (var (variable, folder) in new[] { ("XDG_DATA_HOME", "data"), ("XDG_CONFIG_HOME", "config"), ("XDG_STATE_HOME", "state"), ("XDG_CACHE_HOME", "cache") })
                start.Environment[variable] = System.IO.Path.Combine(home, folder);
            start.ArgumentList.Add(System.IO.Path.Combine(AppContext.BaseDirectory, "Kestrune.Desktop.dll"));
            start.ArgumentList.Add("--probe");
            foreach (string a in args) start.ArgumentList.Add(a);
            var process = Process.Start(start) ?? throw new InvalidOperationException("Could not start the desktop program.");
            return new Playthrough(name, home, screen, x, process) { echo = log };
        }
        catch
        {
            x?.Dispose();
            screen.Dispose();
            throw;
        }
    }

    void Collect(string? line, bool fromOutput)
    {
        if (line is null) return;
        if (fromOutput && line.StartsWith(Marker, StringComparison.Ordinal))
        {
            var answer = ProbeAnswer.Parse(line[Marker.Length..]);
            if (pending.TryRemove(answer.Id, out var waiting)) waiting.TrySetResult(answer);
            return;
        }
        lock (output) output.Add(line);
    }

    // ---- Reading what the player sees ----

    /// <summary>Asks the probe once; <paramref name="what"/> is "ui", "hud" or empty for both.</summary>
    public async Task<ProbeAnswer> Ask(string what = "")
    {
        string id = Interlocked.Increment(ref nextId).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var waiting = new TaskCompletionSource<ProbeAnswer>(TaskCreationOptions.RunContinuationsAsynchronously);
        pending[id] = waiting;
        try
        {
            if (process.HasExited) throw new InvalidOperationException("The program ended.");
            await process.StandardInput.WriteLineAsync($"{id} {what}".TrimEnd());
            await process.StandardInput.FlushAsync();
            Last = await waiting.Task.WaitAsync(StallLimit);
            return Last;
        }
        catch (Exception e) when (e is TimeoutException or InvalidOperationException or IOException)
        {
            pending.TryRemove(id, out _);
            throw Fail(process.HasExited
                ? $"an answer of the probe, but the program ended with code {process.ExitCode}"
                : $"an answer of the probe within {StallLimit.TotalSeconds} s (the frame loop is stuck)");
        }
    }

    /// <summary>
    /// Asks the probe until <paramref name="done"/> holds, while the program shows new frames and at most
    /// <paramref name="ceiling"/> (<see cref="DefaultCeiling"/>) of wall-clock time; <paramref name="awaited"/> says what for the failure.
    /// </summary>
    public async Task<ProbeAnswer> WaitFor(string awaited, Func<ProbeAnswer, bool> done, TimeSpan? ceiling = null, string what = "")
    {
        var clock = Stopwatch.StartNew();
        var limit = ceiling ?? DefaultCeiling;
        int lastFrame = -1;
        var progressAt = clock.Elapsed;
        while (true)
        {
            var answer = await Ask(what);
            if (done(answer))
            {
                Step($"saw {awaited}");
                return answer;
            }
            if (answer.Frame != lastFrame)
            {
                lastFrame = answer.Frame;
                progressAt = clock.Elapsed;
            }
            if (clock.Elapsed - progressAt > StallLimit) throw Fail($"{awaited} (no new frame for {StallLimit.TotalSeconds} s)");
            if (clock.Elapsed > limit) throw Fail($"{awaited} (not within {limit.TotalSeconds} s)");
            await Task.Delay(PollPause);
        }
    }

    /// <summary>Waits until a widget named <paramref name="nameOrPath"/> is shown and can be pressed.</summary>
    public async Task<Widget> WaitForWidget(string nameOrPath, TimeSpan? ceiling = null)
    {
        // A widget still sliding or growing into place is pressed once it stands where it stood in the answer before.
        Widget? before = null;
        var answer = await WaitFor($"the widget {nameOrPath} to be pressable and still", a =>
        {
            var now = a.Find(nameOrPath);
            bool still = now is { Pressable: true } && before is not null && (now.X, now.Y, now.W, now.H) == (before.X, before.Y, before.W, before.H);
            before = now;
            return still;
        }, ceiling, "ui");
        return answer.Find(nameOrPath)!;
    }

    /// <summary>A screenshot of the game window (window pixels, as the probe's rectangles).</summary>
    public Screenshot Screenshot()
    {
        var (wx, wy, w, h) = Window();
        return x.Grab(wx, wy, w, h) ?? throw new InvalidOperationException("The display could not be read.");
    }

    /// <summary>The error lines of the client's log ([Error], [Exception], [Assert]), each with the stack line it came from.</summary>
    public IReadOnlyList<string> ErrorLines()
    {
        var lines = ReadLog();
        var found = new List<string>();
        for (int i = 0; i < lines.Length; i++)
        {
            if (!ErrorLine().IsMatch(lines[i])) continue;
            // The first stack line past the logging calls says where the line came from.
            string? from = null;
            for (int j = i + 1; j < lines.Length && lines[j].StartsWith("    ", StringComparison.Ordinal) && from is null; j++)
                if (!lines[j].Contains(".Debug.Log", StringComparison.Ordinal) && !lines[j].Contains(".CDebug.Log", StringComparison.Ordinal)) from = lines[j];
            found.Add(from is null ? lines[i] : lines[i] + "\n" + from);
        }
        return found;
    }

    /// <summary>The last <paramref name="count"/> lines of the client's log, each entry's stack cut to its first two lines.</summary>
    public IEnumerable<string> LogTail(int count = 25)
    {
        var kept = new List<string>();
        int stack = 0;
        foreach (string line in ReadLog())
        {
            bool inStack = line.StartsWith("    ", StringComparison.Ordinal);
            stack = inStack ? stack + 1 : 0;
            if (stack <= 2) kept.Add(line);
        }
        return kept.TakeLast(count);
    }

    string[] ReadLog()
    {
        try
        {
            using var file = new FileStream(ClientLogPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var reader = new StreamReader(file);
            return reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }

    [GeneratedRegex(@"^\S+ \[(Error|Exception|Assert)\] ")]
    private static partial Regex ErrorLine();

    // ---- Hands ----

    /// <summary>Presses and lets go of a key (an X key name: "w", "Escape", "Tab", "Shift_L", "1"), held <see cref="TapTime"/>.</summary>
    public Task Tap(string key) => Hold(key, TapTime);

    /// <summary>Holds a key for <paramref name="time"/> (seconds for walking).</summary>
    public async Task Hold(string key, TimeSpan time)
    {
        Step($"hold {key} {time.TotalMilliseconds:0} ms");
        x.Key(key, true);
        try { await HeldFor(time); }
        finally { x.Key(key, false); }
    }

    /// <summary>
    /// Waits <paramref name="time"/>, and on until a frame that began after the press has run: on a loaded machine a
    /// frame can outlast a tap, and a press let go within one frame is another gesture (see <see cref="TapInOneFrame"/>).
    /// </summary>
    async Task HeldFor(TimeSpan time)
    {
        var clock = Stopwatch.StartNew();
        int pressedIn = (await Ask("screen")).Frame;
        if (clock.Elapsed < time) await Task.Delay(time - clock.Elapsed);
        // Each answer is written in a later frame than the one before it, so this ends within a frame or two.
        while ((await Ask("screen")).Frame <= pressedIn) await Task.Delay(PollPause);
    }

    /// <summary>Holds several keys together (e.g. "w" and "Shift_L" to sprint) for <paramref name="time"/>.</summary>
    public async Task Hold(TimeSpan time, params string[] keys)
    {
        Step($"hold {string.Join('+', keys)} {time.TotalMilliseconds:0} ms");
        x.Keys(keys.Select(static k => (k, true)));
        try { await HeldFor(time); }
        finally { x.Keys(keys.Reverse().Select(static k => (k, false))); }
    }

    /// <summary>Presses and lets go of a key in one flush, so both land inside one frame.</summary>
    public void TapInOneFrame(string key)
    {
        Step($"tap {key} inside one frame");
        x.Keys([(key, true), (key, false)]);
    }

    /// <summary>Moves the pointer to a point of the window.</summary>
    public async Task MoveMouse(int wx, int wy)
    {
        var (ox, oy, _, _) = Window();
        x.Pointer(ox + wx, oy + wy);
        await Task.Delay(TimeSpan.FromMilliseconds(50));
    }

    /// <summary>Moves there, presses and lets go of a button (1 left, 3 right), held <see cref="TapTime"/>.</summary>
    public async Task ClickAt(int wx, int wy, uint button = 1)
    {
        Step($"click {button} at {wx},{wy}");
        await MoveMouse(wx, wy);
        await HoldButton(button, TapTime);
    }

    /// <summary>Holds a mouse button where the pointer is for <paramref name="time"/>.</summary>
    public async Task HoldButton(uint button, TimeSpan time)
    {
        Step($"hold button {button} {time.TotalMilliseconds:0} ms");
        x.Button(button, true);
        try { await HeldFor(time); }
        finally { x.Button(button, false); }
        await Task.Delay(TimeSpan.FromMilliseconds(50));
    }

    /// <summary>Clicks the middle of a widget.</summary>
    public Task Click(Widget widget)
    {
        Step($"click {widget}");
        return ClickAt(widget.CentreX, widget.CentreY);
    }

    /// <summary>Moves to the middle of a widget, then presses and lets go of the left button in one flush (inside one frame).</summary>
    public async Task ClickInOneFrame(Widget widget)
    {
        Step($"click {widget} inside one frame");
        await MoveMouse(widget.CentreX, widget.CentreY);
        x.ButtonTap(1);
    }

    /// <summary>Waits until the widget can be pressed, then clicks it.</summary>
    public async Task<Widget> Click(string nameOrPath, TimeSpan? ceiling = null)
    {
        var widget = await WaitForWidget(nameOrPath, ceiling);
        await Click(widget);
        return widget;
    }

    /// <summary>Presses at one point, moves to the other over <paramref name="time"/> and lets go.</summary>
    public async Task Drag(int fromX, int fromY, int toX, int toY, TimeSpan time, uint button = 1)
    {
        Step($"drag {fromX},{fromY} to {toX},{toY}");
        await MoveMouse(fromX, fromY);
        x.Button(button, true);
        try
        {
            const int Steps = 12;
            for (int i = 1; i <= Steps; i++)
            {
                await Task.Delay(time / Steps);
                var (ox, oy, _, _) = Window();
                x.Pointer(ox + fromX + (toX - fromX) * i / Steps, oy + fromY + (toY - fromY) * i / Steps);
            }
        }
        finally { x.Button(button, false); }
    }

    (int X, int Y, int Width, int Height) Window() =>
        x.GameWindow() ?? throw Fail("the game window on the display");

    // ---- The end ----

    /// <summary>Quits as closing the window does (SIGTERM), and gives the exit code; fails when the program does not end.</summary>
    public async Task<int> Quit(TimeSpan? ceiling = null)
    {
        Step("quit (SIGTERM)");
        quit = true;
        if (!process.HasExited && kill(process.Id, 15) != 0) throw Fail($"the quit signal to be sent (errno {Marshal.GetLastPInvokeError()})");
        using var timeout = new CancellationTokenSource(ceiling ?? TimeSpan.FromMinutes(1));
        try { await process.WaitForExitAsync(timeout.Token); }
        catch (OperationCanceledException) { throw Fail("the program to end after the quit signal"); }
        process.WaitForExit();  // its output read to the end
        return process.ExitCode;
    }

    /// <summary>Notes a step for the failure message's journal.</summary>
    public void Step(string text)
    {
        echo?.Invoke($"{age.Elapsed.TotalSeconds,6:0.0} s  {text}");
        lock (steps)
        {
            steps.Enqueue(text);
            while (steps.Count > 12) steps.Dequeue();
        }
    }

    /// <summary>A failure that names what was awaited, with the last answer, steps and log lines; saves a screenshot and the log.</summary>
    public Exception Fail(string awaited)
    {
        int n = Interlocked.Increment(ref failures);
        string saved;
        try
        {
            Directory.CreateDirectory(ResultsFolder);
            string stem = System.IO.Path.Combine(ResultsFolder, $"{name}-{n}");
            var shot = x.GameWindow() is { } w ? x.Grab(w.X, w.Y, w.Width, w.Height) : x.Grab(0, 0, 1280, 1024);
            shot?.SavePng(stem + ".png");
            if (File.Exists(ClientLogPath)) File.Copy(ClientLogPath, stem + ".client.log", overwrite: true);
            File.WriteAllText(stem + ".output.txt", Output);
            saved = $"{stem}.png (and .client.log, .output.txt)";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            saved = $"nothing saved ({e.Message})";
        }
        string journal;
        lock (steps) journal = string.Join("\n    ", steps);
        return new PlaythroughException(
            $"Awaited {awaited}.\n" +
            $"Last probe answer: {Last?.Describe() ?? "none"}\n" +
            $"Last steps:\n    {journal}\n" +
            $"Last client log lines:\n    {string.Join("\n    ", LogTail())}\n" +
            $"Saved: {saved}");
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            if (!process.HasExited)
            {
                if (!quit) kill(process.Id, 15);
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
                try { await process.WaitForExitAsync(timeout.Token); }
                catch (OperationCanceledException) { process.Kill(entireProcessTree: true); }
            }
        }
        finally
        {
            process.Dispose();
            x.Dispose();
            screen.Dispose();
            try { Directory.Delete(home, true); }
            catch (IOException) { }
        }
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int kill(int pid, int signal);
}

/// <summary>A playthrough's wait or step that did not come true.</summary>
public sealed class PlaythroughException(string message) : Exception(message);
