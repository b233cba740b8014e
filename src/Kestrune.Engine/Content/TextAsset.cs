using System.Text;

namespace Kestrune.Engine.Content;

/// <summary>A text or binary entry of a bundle or a built-in text resource.</summary>
public sealed class TextAsset(string name, byte[] bytes)
{
    string? decoded;

    public string name { get; } = name;
    public byte[] bytes { get; } = bytes;

    /// <summary>The bytes read as UTF-8 (a leading byte-order mark is dropped).</summary>
    public string text => decoded ??= DecodeUtf8(bytes);

    public TextAsset(string name, string text) : this(name, Encoding.UTF8.GetBytes(text)) => decoded = text;

    static string DecodeUtf8(byte[] data)
    {
        ReadOnlySpan<byte> span = data;
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }

    public override string ToString() => text;
}
