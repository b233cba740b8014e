using System.IO.Compression;

namespace Kestrune.Engine.Content;

/// <summary>
/// Writes a bundle file. The output depends only on the entries (sorted paths, fixed time stamps),
/// so an unchanged bundle keeps its hash and stays cached on the players' machines.
/// </summary>
public sealed class ContentBundleWriter
{
    static readonly DateTimeOffset FixedTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);
    readonly SortedDictionary<string, byte[]> entries = new(StringComparer.Ordinal);

    public int Count => entries.Count;

    /// <summary>Adds an entry; a bad path, a duplicate path or a second asset of the same short name is a <see cref="ContentException"/>.</summary>
    public ContentBundleWriter Add(string path, byte[] data)
    {
        if (!ContentBundleFormat.IsValidEntryPath(path))
            throw new ContentException($"bad bundle entry path '{path}' (plain segments, extension .json .png .wav .ogg .ttf or .txt)");
        if (data.LongLength > ContentBundleFormat.MaxEntryBytes)
            throw new ContentException($"bundle entry '{path}' is larger than {ContentBundleFormat.MaxEntryBytes} bytes");
        if (entries.ContainsKey(path)) throw new ContentException($"bundle entry '{path}' added twice");
        bool scene = ContentBundleFormat.IsScenePath(path);
        string shortName = ContentBundleFormat.ShortName(path);
        foreach (var other in entries.Keys)
            if (ContentBundleFormat.IsScenePath(other) == scene && ContentBundleFormat.ShortName(other) == shortName)
                throw new ContentException($"bundle entries '{other}' and '{path}' share the {(scene ? "scene" : "asset")} name '{shortName}'");
        entries.Add(path, data);
        return this;
    }

    public ContentBundleWriter Add(string path, string text) => Add(path, System.Text.Encoding.UTF8.GetBytes(text));

    public byte[] ToArray()
    {
        using var stream = new MemoryStream();
        Write(stream);
        return stream.ToArray();
    }

    public void Write(Stream output)
    {
        using var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true);
        foreach (var (path, data) in entries)
        {
            var entry = zip.CreateEntry(path, CompressionLevel.Optimal);
            entry.LastWriteTime = FixedTime;
            using var stream = entry.Open();
            stream.Write(data);
        }
    }
}
