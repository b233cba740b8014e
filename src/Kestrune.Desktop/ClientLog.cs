using Kestrune.Engine;
using Kestrune.Engine.Logging;

namespace Kestrune.Desktop;

/// <summary>
/// Where the program's engine log goes besides the in-game log view: the console and
/// <c>$XDG_STATE_HOME/Kestrune/client.log</c> (else below <c>~/.local/state</c>), the file capped in size and
/// readable by the user alone. A file that cannot be opened leaves the console only, said on it.
/// </summary>
public sealed class ClientLog : IDisposable
{
    public const string FileName = "client.log";

    /// <summary>The size at which the file moves to "client.log.1" and a new one begins.</summary>
    public const long MaxBytes = 4L << 20;

    readonly ConsoleLogSink console;
    readonly FileLogSink? file;

    ClientLog(ConsoleLogSink console, FileLogSink? file)
    {
        this.console = console;
        this.file = file;
    }

    /// <summary>The log file, or none when it could not be opened.</summary>
    public string? FilePath => file?.FilePath;

    /// <summary>"$XDG_STATE_HOME/Kestrune/client.log", or under "~/.local/state" when that is unset or relative.</summary>
    public static string DefaultPath(Func<string, string?> environment, string home)
    {
        string? state = environment("XDG_STATE_HOME");
        string root = !string.IsNullOrEmpty(state) && Path.IsPathRooted(state) ? state : Path.Combine(home, ".local", "state");
        return Path.Combine(root, "Kestrune", FileName);
    }

    public static string DefaultPath() =>
        DefaultPath(Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>Adds the console and file sinks to the engine log until disposed.</summary>
    public static ClientLog Attach(string? path = null)
    {
        var console = new ConsoleLogSink();
        Debug.AddSink(console);
        FileLogSink? file = null;
        string where = path ?? DefaultPath();
        try
        {
            file = new FileLogSink(where, MaxBytes);
            Debug.AddSink(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("The log file " + where + " cannot be opened (" + e.Message + "): logging to the console only.");
        }
        return new ClientLog(console, file);
    }

    public void Dispose()
    {
        if (file is not null)
        {
            Debug.RemoveSink(file);
            file.Dispose();
        }
        Debug.RemoveSink(console);
    }
}
