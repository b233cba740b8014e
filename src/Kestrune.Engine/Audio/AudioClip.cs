using System.Buffers.Binary;
using System.Text;

namespace Kestrune.Engine.Audio;

/// <summary>
/// A sound read from a WAV (PCM or float) or Ogg Vorbis file. The engine keeps the file's bytes and
/// what it read of its header (channels, rate, sample frames); a backend that outputs sound decodes
/// the bytes itself. Immutable; any thread.
/// </summary>
public sealed class AudioClip
{
    AudioClip(string name, AudioClipFormat format, int channels, int frequency, int samples, byte[] data)
    {
        this.name = name;
        this.format = format;
        this.channels = channels;
        this.frequency = frequency;
        this.samples = samples;
        this.data = data;
    }

    public string name { get; }

    public AudioClipFormat format { get; }

    public int channels { get; }

    /// <summary>Sample frames per second.</summary>
    public int frequency { get; }

    /// <summary>Sample frames (one per channel group).</summary>
    public int samples { get; }

    /// <summary>Length in seconds at pitch 1.</summary>
    public float length => frequency > 0 ? (float)((double)samples / frequency) : 0f;

    /// <summary>The file's bytes as read, for backends.</summary>
    public ReadOnlyMemory<byte> data { get; }

    /// <summary>Reads a clip from a file's bytes; the extension (".wav", ".ogg") picks the format.</summary>
    /// <exception cref="InvalidDataException">The bytes are not a readable clip of that format.</exception>
    public static AudioClip Load(string name, byte[] bytes, string extension)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return extension.ToLowerInvariant() switch
        {
            ".wav" => FromWav(name, bytes),
            ".ogg" => FromOgg(name, bytes),
            _ => throw new InvalidDataException($"Sound '{name}': unknown sound file type '{extension}' (WAV or OGG)."),
        };
    }

    /// <summary>Reads a RIFF WAVE file: 8, 16, 24 or 32-bit PCM or 32-bit float.</summary>
    public static AudioClip FromWav(string name, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var span = bytes.AsSpan();
        if (span.Length < 12 || !Tag(span, 0, "RIFF") || !Tag(span, 8, "WAVE")) throw Bad(name, "not a RIFF WAVE file");
        int pos = 12;
        int channels = 0, rate = 0, bits = 0, formatTag = 0;
        long dataBytes = -1;
        while (pos + 8 <= span.Length)
        {
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(span[(pos + 4)..]);
            int body = pos + 8;
            if (size > (uint)(span.Length - body))
            {
                // A data chunk cut short is still playable up to its end; any other short chunk is not.
                if (!Tag(span, pos, "data")) throw Bad(name, "a chunk runs past the end of the file");
                size = (uint)(span.Length - body);
            }
            if (Tag(span, pos, "fmt "))
            {
                if (size < 16) throw Bad(name, "the format chunk is too short");
                formatTag = BinaryPrimitives.ReadUInt16LittleEndian(span[body..]);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(span[(body + 2)..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(span[(body + 4)..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(span[(body + 14)..]);
                if (formatTag == 0xFFFE && size >= 26) formatTag = BinaryPrimitives.ReadUInt16LittleEndian(span[(body + 24)..]);
            }
            else if (Tag(span, pos, "data"))
            {
                dataBytes = size;
            }
            pos = body + (int)size + (int)(size & 1);
        }
        if (channels == 0) throw Bad(name, "no format chunk");
        if (dataBytes < 0) throw Bad(name, "no data chunk");
        bool pcm = formatTag == 1 && bits is 8 or 16 or 24 or 32;
        bool pcmFloat = formatTag == 3 && bits == 32;
        if (!pcm && !pcmFloat) throw Bad(name, $"unsupported encoding (format {formatTag}, {bits} bits)");
        if (channels > 8 || rate is < 1 or > 384_000) throw Bad(name, $"unsupported layout ({channels} channels, {rate} Hz)");
        int frameBytes = channels * bits / 8;
        return new AudioClip(name, AudioClipFormat.Wav, channels, rate, (int)(dataBytes / frameBytes), bytes);
    }

    /// <summary>Reads an Ogg Vorbis file's identification header and its length from the last page's position.</summary>
    public static AudioClip FromOgg(string name, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var span = bytes.AsSpan();
        int pos = 0, channels = 0, rate = 0;
        long lastGranule = 0;
        bool first = true;
        while (pos < span.Length)
        {
            if (span.Length - pos < 27 || !Tag(span, pos, "OggS")) throw Bad(name, "not an Ogg stream");
            int segments = span[pos + 26];
            if (span.Length - pos - 27 < segments) throw Bad(name, "a page header runs past the end of the file");
            int bodyLength = 0;
            for (int i = 0; i < segments; i++) bodyLength += span[pos + 27 + i];
            int body = pos + 27 + segments;
            if (span.Length - body < bodyLength) throw Bad(name, "a page runs past the end of the file");
            long granule = BinaryPrimitives.ReadInt64LittleEndian(span[(pos + 6)..]);
            if (first)
            {
                if (bodyLength < 16 || span[body] != 1 || !Tag(span, body + 1, "vorbis")) throw Bad(name, "not a Vorbis stream");
                channels = span[body + 11];
                rate = BinaryPrimitives.ReadInt32LittleEndian(span[(body + 12)..]);
                first = false;
            }
            if (granule > lastGranule) lastGranule = granule;
            pos = body + bodyLength;
        }
        if (first) throw Bad(name, "an empty Ogg stream");
        if (channels is < 1 or > 8 || rate is < 1 or > 384_000) throw Bad(name, $"unsupported layout ({channels} channels, {rate} Hz)");
        return new AudioClip(name, AudioClipFormat.Ogg, channels, rate, (int)Math.Min(lastGranule, int.MaxValue), bytes);
    }

    /// <summary>A silent 16-bit mono clip of the given length (tests and stand-ins).</summary>
    public static AudioClip CreateSilent(string name, float seconds, int frequency = 22_050)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        int frames = (int)Math.Round(seconds * frequency);
        return FromWav(name, WavWriter.Mono16(new short[frames], frequency));
    }

    static bool Tag(ReadOnlySpan<byte> span, int at, string tag) =>
        at + tag.Length <= span.Length && Encoding.ASCII.GetString(span.Slice(at, tag.Length)) == tag;

    static InvalidDataException Bad(string name, string why) => new($"Sound '{name}': {why}.");

    public override string ToString() => name;
}
