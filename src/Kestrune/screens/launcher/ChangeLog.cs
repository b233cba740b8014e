using System.Text;
using System.Text.Json;
using Kestrune.Framework;

namespace Kestrune.Screens;

/// <summary>
/// The build's change log, the resource "git_commit_log" that the build writes: the comments of its
/// change set, each preceded by "*", joined into one text. No view shows it; the launcher logs it.
/// </summary>
public static class ChangeLog
{
    public const string ResourceName = "git_commit_log";

    public sealed class Log
    {
        public ChangeSet? changeSet { get; set; }
    }

    public sealed class ChangeSet
    {
        public List<Entry>? items { get; set; }
        public string? kind { get; set; }
    }

    public sealed class Entry
    {
        public string? comment { get; set; }
    }

    /// <summary>The joined comments of <paramref name="json"/>; line feeds inside it are read as escaped ones.</summary>
    /// <exception cref="JsonException">The text is not a change log.</exception>
    public static string Parse(string json)
    {
        var text = json.Trim('\n', '\r').Replace("\r", "", StringComparison.Ordinal).Replace("\n", "\\n", StringComparison.Ordinal);
        var log = JsonSerializer.Deserialize<Log>(text) ?? throw new JsonException("empty change log");
        var joined = new StringBuilder();
        foreach (var item in log.changeSet?.items ?? []) joined.Append('*').Append(item.comment);
        return joined.ToString();
    }

    /// <summary>Reads and logs the build's change log; a missing or unreadable one is passed over.</summary>
    public static string? ReadAndLog()
    {
        try
        {
            using var stream = typeof(ChangeLog).Assembly.GetManifestResourceStream(ResourceName);
            if (stream is null) return null;
            using var reader = new StreamReader(stream);
            string joined = Parse(reader.ReadToEnd());
            LogSystem.Log("[ChangeLog] {0}", joined);
            return joined;
        }
        catch (Exception e) when (e is JsonException or IOException or NotSupportedException)
        {
            return null;
        }
    }
}
