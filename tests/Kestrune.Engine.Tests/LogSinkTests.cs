/*
 * Checks a log entry's way from the logging call to disk: what is captured, how it is turned into
 * text, and how the file sink guards and caps its file. Formatting tests compare whole strings,
 * while file tests close the sink before they inspect the path. xUnit builds a new instance for
 * each test case, so each works in its own temporary folder, which Dispose removes.
 */
using Kestrune.Engine.Logging;

namespace Kestrune.Engine.Tests;

public sealed class LogSinkTests : IDisposable
{
    static readonly DateTime At = new(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    readonly string folder = Directory.CreateTempSubdirectory("kestrune-log-").FullName;

    public void Dispose() => Directory.Delete(folder, true);

    static LogEntry Entry(string message, string stack = "") => new(LogType.Warning, message, stack, null, At, 1);

    [Theory]
    [InlineData(LogType.Error, LogOption.None, true)]
    [InlineData(LogType.Error, LogOption.NoStacktrace, false)]
    [InlineData(LogType.Warning, LogOption.None, false)]
    public void A_formatted_line_carries_the_stack_unless_told_not_to(LogType type, LogOption option, bool stack)
    {
        using var log = new LogCapture();
        Debug.LogFormat(type, option, null, "{0} left", 3);

        // Single also fails if the one call were delivered twice. The stack is compared only by
        // whether it is empty, as its text depends on the call site.
        var entry = Assert.Single(log.Entries);
        Assert.Equal((type, "3 left", stack), (entry.Type, entry.Message, entry.StackTrace.Length > 0));
    }

    [Fact]
    public void Control_characters_from_outside_cannot_forge_a_line_or_reach_the_terminal()
    {
        // Line breaks in the message become visible escapes, while those in the stack still split
        // frames, each indented by four spaces. The stack's final newline adds no empty line.
        string line = LogFormat.Format(Entry("kicked: a\r\n2026-01-01T00:00:00.000Z [Error] forged\u001b[2J\tend\u0085", "at A()\nat B(x\u0007)\n"));

        Assert.Equal("2026-01-01T00:00:00.000Z [Warning] kicked: a\\r\\n2026-01-01T00:00:00.000Z [Error] forged\\u001b[2J\\tend\\u0085"
            + "\n    at A()\n    at B(x\\u0007)", line);
    }

    [Fact]
    public void The_file_is_the_users_alone_in_a_folder_of_the_users_alone()
    {
        if (OperatingSystem.IsWindows()) return;
        string path = Path.Combine(folder, "state", "Kestrune", "client.log");
        using (var sink = new FileLogSink(path)) sink.Write(Entry("one"));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(Path.GetDirectoryName(path)!));

        // Loosens the mode to 0644 so that reopening an existing file has to tighten it again; the
        // two lines counted below show that reopening appends.
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        using (var sink = new FileLogSink(path)) sink.Write(Entry("two"));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        Assert.Equal(2, File.ReadAllLines(path).Length);
    }

    [Fact]
    public void A_capped_file_moves_aside_when_full_and_keeps_the_newest_lines()
    {
        string path = Path.Combine(folder, "client.log");
        const int Cap = 300;
        using (var sink = new FileLogSink(path, Cap))
        {
            // Each line takes at least 62 characters, so at most four fit under 300 and the 40
            // writes move the file aside many times.
            for (int i = 0; i < 40; i++) sink.Write(Entry("line " + i.ToString("00", System.Globalization.CultureInfo.InvariantCulture) + new string('x', 20)));
            Assert.Equal(path + ".1", sink.OlderFilePath);
        }

        Assert.InRange(new FileInfo(path).Length, 1, Cap);
        Assert.InRange(new FileInfo(path + ".1").Length, 1, Cap);
        Assert.Contains("line 39", File.ReadAllLines(path)[^1]);
        Assert.Contains("line 38", File.ReadAllText(path) + File.ReadAllText(path + ".1"));

        // A file already past its cap at the start is moved aside before the first line.
        File.WriteAllText(path, new string('y', Cap + 1));
        using (var sink = new FileLogSink(path, Cap)) sink.Write(Entry("fresh"));
        Assert.Single(File.ReadAllLines(path));
        Assert.Equal(Cap + 1, new FileInfo(path + ".1").Length);
    }
}
