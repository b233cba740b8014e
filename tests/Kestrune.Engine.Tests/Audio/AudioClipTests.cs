/*
 * Checks the layout and length AudioClip reads from WAV and Ogg Vorbis bytes, and the
 * InvalidDataException it throws for malformed ones. WAV input comes from WavWriter and is then
 * patched or cut at fixed offsets of its 44-byte header. Ogg input is put together here: VorbisId
 * makes the first packet, OggPage wraps a packet in a page, and Ogg joins the pages.
 */
using System.Buffers.Binary;
using System.Text;
using Kestrune.Engine.Audio;

namespace Kestrune.Engine.Tests.Audio;

public class AudioClipTests
{
    [Fact]
    public void A_wav_file_gives_its_layout_and_length()
    {
        var clip = AudioClip.FromWav("tone", WavWriter.Mono16(new short[11_025], 22_050));

        Assert.Equal((1, 22_050, 11_025), (clip.channels, clip.frequency, clip.samples));
        // 11,025 samples at 22,050 Hz last 0.5 s.
        Assert.Equal(0.5f, clip.length, 5);
        Assert.Equal(AudioClipFormat.Wav, clip.format);
    }

    [Theory]
    [InlineData("not riff")]
    [InlineData("short fmt")]
    [InlineData("no data")]
    [InlineData("8-bit float")]
    [InlineData("chunk past end")]
    public void A_broken_wav_file_is_a_clear_error(string fault)
    {
        var bytes = WavWriter.Mono16(new short[100], 8000);
        // Each case patches one place of a valid header: the "fmt " chunk size at 16, the format
        // tag at 20 (3 is IEEE float), the bits per sample at 34 and the data chunk's id at 36.
        switch (fault)
        {
            case "not riff": bytes[0] = (byte)'X'; break;
            case "short fmt": BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(16), 8); break;
            case "no data": "junk"u8.CopyTo(bytes.AsSpan(36)); break;
            case "8-bit float": BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(20), 3); BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(34), 8); break;
            case "chunk past end": BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(16), 1_000_000); break;
        }

        var e = Assert.Throws<InvalidDataException>(() => AudioClip.FromWav("bad", bytes));
        Assert.StartsWith("Sound 'bad': ", e.Message);
    }

    [Fact]
    public void A_cut_wav_file_plays_up_to_where_it_ends()
    {
        var whole = WavWriter.Mono16(new short[1000], 8000);

        // Keeps the 44 header bytes and 500 bytes of sound. At 2 bytes per mono sample that is 250
        // samples, although the header still announces 1000.
        var clip = AudioClip.FromWav("cut", whole[..(44 + 500)]);

        Assert.Equal(250, clip.samples);
    }

    [Fact]
    public void An_ogg_file_gives_its_layout_and_its_length_from_the_last_page()
    {
        // The last page's granule position is the sample count, so 88,200 at 44,100 Hz gives 2 s.
        var bytes = Ogg(OggPage(0, VorbisId(2, 44_100)), OggPage(0, new byte[30]), OggPage(88_200, new byte[200]));

        var clip = AudioClip.Load("music", bytes, ".OGG");

        Assert.Equal((2, 44_100, 88_200), (clip.channels, clip.frequency, clip.samples));
        Assert.Equal(2f, clip.length, 5);
    }

    [Theory]
    [InlineData(10)]   // inside the first page header
    [InlineData(40)]   // inside the first page's body
    public void A_cut_ogg_file_is_a_clear_error(int keep)
    {
        // The first page is 58 bytes long: 27 fixed, 1 segment length and a 30-byte body that
        // starts at 28. Cuts at 10 and 40 therefore both fall inside it.
        var bytes = Ogg(OggPage(0, VorbisId(1, 8000)), OggPage(8000, new byte[10]));

        Assert.Throws<InvalidDataException>(() => AudioClip.FromOgg("cut", bytes[..keep]));
    }

    [Fact]
    public void An_unknown_file_type_is_refused() =>
        Assert.Throws<InvalidDataException>(() => AudioClip.Load("x", [1, 2, 3], ".mp3"));

    static byte[] VorbisId(int channels, int rate)
    {
        var id = new byte[30];
        id[0] = 1;
        Encoding.ASCII.GetBytes("vorbis").CopyTo(id, 1);
        id[11] = (byte)channels;
        BinaryPrimitives.WriteInt32LittleEndian(id.AsSpan(12), rate);
        return id;
    }

    static byte[] OggPage(long granule, byte[] body)
    {
        // A packet is stored as segment lengths of 255 and a last one below 255 that marks its
        // end. A 30-byte body gives [30], and a 255-byte body gives [255, 0]. The count must fit
        // in one byte, so a body can have at most 65,024 bytes.
        int segments = body.Length / 255 + 1;
        var page = new byte[27 + segments + body.Length];
        Encoding.ASCII.GetBytes("OggS").CopyTo(page, 0);
        BinaryPrimitives.WriteInt64LittleEndian(page.AsSpan(6), granule);
        page[26] = (byte)segments;
        for (int i = 0; i < segments - 1; i++) page[27 + i] = 255;
        page[27 + segments - 1] = (byte)(body.Length % 255);
        body.CopyTo(page, 27 + segments);
        return page;
    }

    static byte[] Ogg(params byte[][] pages) => pages.SelectMany(static p => p).ToArray();
}
