using System.Text;

namespace Kestrune.Engine.Logging;

/// <summary>
/// Appends log lines to a file, flushed per line so a crash loses nothing. The program picks the path.
/// On Unix a new folder is made readable by the user alone (0700) and the file too (0600; an existing
/// file with wider rights is narrowed), since lines may name accounts and files. With a size cap, a file
/// that reaches it is moved to "NAME.1" (replacing the older one) and a new file begins, so at most
/// about twice the cap stays on disk.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    static readonly UTF8Encoding Utf8 = new(false);

    readonly object gate = new();
    readonly long maxBytes;
    StreamWriter? writer;
    long length;
    bool disposed;

    /// <param name="maxBytes">The size at which the file is moved aside and a new one begun; none for no cap.</param>
    public FileLogSink(string path, long? maxBytes = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (maxBytes is < 1) throw new ArgumentOutOfRangeException(nameof(maxBytes), maxBytes, "The cap must be positive.");
        FilePath = Path.GetFullPath(path);
        this.maxBytes = maxBytes ?? long.MaxValue;
        var directory = Path.GetDirectoryName(FilePath);
        if (!string.IsNullOrEmpty(directory) && !Directory.Exists(directory))
        {
            if (OperatingSystem.IsWindows()) Directory.CreateDirectory(directory);
            else Directory.CreateDirectory(directory, FolderMode);
        }
        var existing = new FileInfo(FilePath);
        if (existing.Exists && existing.Length >= this.maxBytes) MoveAside();
        Open();
    }

    public string FilePath { get; }

    /// <summary>The file an earlier part moved to when the cap was reached: "NAME.1".</summary>
    public string OlderFilePath => FilePath + ".1";

    public void Write(in LogEntry entry)
    {
        var line = LogFormat.Format(entry);
        lock (gate)
        {
            if (disposed || writer is null) return;
            long bytes = Utf8.GetByteCount(line) + Utf8.GetByteCount(writer.NewLine);
            if (length > 0 && length + bytes > maxBytes)
            {
                writer.Dispose();
                writer = null;
                MoveAside();
                Open();
            }
            writer.WriteLine(line);
            length += bytes;
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
            writer?.Dispose();
            writer = null;
        }
    }

    void MoveAside() => File.Move(FilePath, OlderFilePath, overwrite: true);

    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(writer))]
    void Open()
    {
        var options = new FileStreamOptions { Mode = System.IO.FileMode.Append, Access = FileAccess.Write, Share = FileShare.ReadWrite };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = FileMode;
        var stream = new FileStream(FilePath, options);
        if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(FilePath) & ~FileMode) != 0) File.SetUnixFileMode(FilePath, FileMode);
        length = stream.Length;
        writer = new StreamWriter(stream, Utf8) { AutoFlush = true };
    }
}
