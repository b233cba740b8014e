using System.Globalization;
using System.Text;
using Kestrune.LocalServer.Accounts;
using Microsoft.Extensions.Logging;

namespace Kestrune.LocalServer.Logging;

/// <summary>
/// Appends every log line to one text file, flushed per line so a crash loses nothing. A file grown past
/// <see cref="MaxBytes"/> when it is opened is kept once as "NAME.1" and started afresh.
/// </summary>
public sealed class FileLoggerProvider : ILoggerProvider
{
    public const long MaxBytes = 10 * 1024 * 1024;

    readonly Lock gate = new();
    readonly StreamWriter writer;
    readonly LogLevel minimum;

    FileLoggerProvider(StreamWriter writer, LogLevel minimum)
    {
        this.writer = writer;
        this.minimum = minimum;
    }

    public string Path { get; private init; } = "";

    /// <summary>Opens (creating it 0600 and its folders 0700) the log file for appending; an IO or access failure is thrown to the caller.</summary>
    public static FileLoggerProvider Open(string path, LogLevel minimum = LogLevel.Information)
    {
        // The log names accounts and their connections: only the user may read it.
        PrivateFiles.CreateFolderOf(path);
        PrivateFiles.Narrow(path);
        var info = new FileInfo(path);
        if (info.Exists && info.Length > MaxBytes)
            File.Move(path, path + ".1", overwrite: true);
        var options = new FileStreamOptions { Mode = FileMode.Append, Access = FileAccess.Write, Share = FileShare.Read };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = PrivateFiles.FileMode;
        var stream = new FileStream(path, options);
        return new FileLoggerProvider(new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true }, minimum) { Path = path };
    }

    /// <summary>The program's log file: <c>$XDG_STATE_HOME/Kestrune/local-server.log</c>, else below <c>~/.local/state</c>.</summary>
    public static string DefaultPath(Func<string, string?> environment, string home)
    {
        string? state = environment("XDG_STATE_HOME");
        // The base folder convention asks for an absolute path; a relative one is ignored.
        string root = !string.IsNullOrEmpty(state) && System.IO.Path.IsPathRooted(state) ? state : System.IO.Path.Combine(home, ".local", "state");
        return System.IO.Path.Combine(root, "Kestrune", "local-server.log");
    }

    public static string DefaultPath() =>
        DefaultPath(Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    public ILogger CreateLogger(string categoryName) => new FileLogger(this, categoryName);

    internal bool IsEnabled(LogLevel level) => level != LogLevel.None && level >= minimum;

    internal void Write(LogLevel level, string category, string message, Exception? exception)
    {
        var line = new StringBuilder(128);
        line.Append(DateTimeOffset.Now.ToString("yyyy-MM-dd HH:mm:ss.fff zzz", CultureInfo.InvariantCulture))
            .Append(' ').Append(LevelName(level)).Append(' ').Append(category).Append(": ").Append(message);
        if (exception != null)
            line.Append(Environment.NewLine).Append(exception);
        lock (gate)
        {
            try
            {
                writer.WriteLine(line.ToString());
            }
            catch (IOException)
            {
                // A full disk must not stop the server; the console still has the line.
            }
            catch (ObjectDisposedException)
            {
            }
        }
    }

    static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Trace => "trce",
        LogLevel.Debug => "dbug",
        LogLevel.Information => "info",
        LogLevel.Warning => "warn",
        LogLevel.Error => "fail",
        _ => "crit",
    };

    public void Dispose()
    {
        lock (gate)
            writer.Dispose();
    }
}
