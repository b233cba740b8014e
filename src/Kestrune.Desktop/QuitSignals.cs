using System.Runtime.InteropServices;
using Kestrune.Engine;

namespace Kestrune.Desktop;

/// <summary>
/// SIGTERM, SIGINT and SIGHUP ask the program to quit as a window close does: the frame loop ends,
/// the game's quit runs (preferences saved), then the local server stops. Should that not happen within
/// <see cref="Grace"/>, or should a second signal come, the process ends at once.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    /// <summary>How long an orderly quit may take after the signal.</summary>
    public static readonly TimeSpan Grace = TimeSpan.FromSeconds(20);

    readonly CancellationTokenSource requested = new();
    readonly List<PosixSignalRegistration> registrations = [];
    Timer? watchdog;
    int signals;

    QuitSignals()
    {
    }

    /// <summary>Cancelled when a quit signal has come.</summary>
    public CancellationToken Token => requested.Token;

    public static QuitSignals Listen()
    {
        var quit = new QuitSignals();
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
        {
            try
            {
                quit.registrations.Add(PosixSignalRegistration.Create(signal, quit.OnSignal));
            }
            catch (PlatformNotSupportedException)
            {
                // Windows has no SIGHUP; the others still register.
            }
        }
        return quit;
    }

    void OnSignal(PosixSignalContext context)
    {
        // The default would end the process at once, skipping the quit.
        context.Cancel = true;
        string name = context.Signal.ToString();
        if (Interlocked.Increment(ref signals) > 1)
        {
            Console.Error.WriteLine($"Kestrune: {name} again: stopping now.");
            ExitNow(1);
            return;
        }
        Debug.Log($"Kestrune: {name} received: quitting.");
        watchdog = new Timer(static _ =>
        {
            Console.Error.WriteLine($"Kestrune: the quit did not finish within {Grace.TotalSeconds} s: stopping now.");
            ExitNow(1);
        }, null, Grace, Timeout.InfiniteTimeSpan);
        requested.Cancel();
    }

    // Process exit handlers could wait on the very thread that hangs; this leaves without them.
    static void ExitNow(int code)
    {
        Console.Error.Flush();
        if (OperatingSystem.IsWindows()) Environment.Exit(code);
        else Exit(code);
    }

    [DllImport("libc", EntryPoint = "_exit")]
    static extern void Exit(int status);

    public void Dispose()
    {
        foreach (var r in registrations) r.Dispose();
        registrations.Clear();
        watchdog?.Dispose();
        requested.Dispose();
    }
}
