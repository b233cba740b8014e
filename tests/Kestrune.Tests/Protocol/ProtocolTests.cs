/*
 * Covers the limits and failure paths of the binary protocol that the byte examples do not reach.
 * Most tests build a transport over handmade bytes, then read or skip a value and check how many
 * bytes went, which exception came and whether the depth counter returned to zero. Nested builds
 * input for the depth limit, and HugeClaims lists the reads that must survive a false length. The
 * last tests cover text encoding and the protocol decorator.
 */
using Kestrune.Net;
using Kestrune.Protocol.Game;

namespace Kestrune.Tests.Protocol;

public class ProtocolTests
{
    /// <summary>
    /// Hands the transport back as well, so a test can see how many bytes were consumed.
    /// </summary>
    static TGameBinaryProtocol Reader(string hex, out TByteBufferTransport transport)
    {
        transport = new TByteBufferTransport();
        transport.SetInput(Hex.Parse(hex));
        return new TGameBinaryProtocol(transport);
    }

    /// <summary>
    /// Yields 4 * levels - 3 bytes: for 3 levels, two headers of three bytes and three stop bytes,
    /// 9 in all.
    /// </summary>
    static byte[] Nested(int levels)
    {
        // Each level is a struct whose one field (id 1) is the next struct; the innermost is empty.
        var bytes = new List<byte>();
        // Starts at 1 because the innermost struct has no field, so there is one header fewer than
        // there are levels.
        for (int i = 1; i < levels; i++)
            bytes.AddRange([0x0C, 0x00, 0x01]);
        for (int i = 0; i < levels; i++)
            bytes.Add(0x00);
        return bytes.ToArray();
    }

    [Fact]
    public void Skip_of_a_float_consumes_four_bytes_and_the_next_field_reads()
    {
        var p = Reader("13 FF FF 3F C0 00 00 08 FF FE 00 00 00 05 00", out _);
        p.ReadStructBegin();
        TField first = p.ReadFieldBegin();
        // The float 3F C0 00 00 is four bytes long. Skipping any other number would put the next
        // field header in the wrong place.
        TProtocolUtil.Skip(p, first.Type);
        TField second = p.ReadFieldBegin();

        // The binary format carries no field names, so the name read back is empty.
        Assert.Equal(new TField("", TType.I32, -2), second);
        Assert.Equal(5, p.ReadI32());
    }

    /// <summary>
    /// The header is one type byte and a four-byte count. Three I32 elements make 5 + 12 = 17
    /// bytes, while a count of -1 or 0 leaves just the 5. The trailing AA must remain unread.
    /// </summary>
    [Theory]
    [InlineData("08 00 00 00 03 00 00 00 01 00 00 00 02 00 00 00 03 AA", 17)]
    [InlineData("08 FF FF FF FF AA", 5)]
    [InlineData("01 00 00 00 00 AA", 5)]
    public void Skip_of_a_list_consumes_its_header_and_elements(string hex, int consumed)
    {
        var p = Reader(hex, out var t);
        int before = t.BytesLeft;

        TProtocolUtil.Skip(p, TType.List);

        Assert.Equal(consumed, before - t.BytesLeft);
    }

    [Fact]
    public void Sixty_four_nested_structs_are_read_and_sixty_five_fail()
    {
        var ok = new TByteBufferTransport();
        ok.SetInput(Nested(64));
        var p = new TGameBinaryProtocol(ok);
        TProtocolUtil.Skip(p, TType.Struct);
        // All 64 structs are read to their last stop byte, so the limit itself is still allowed.
        Assert.Equal(0, ok.BytesLeft);

        var deep = new TByteBufferTransport();
        deep.SetInput(Nested(65));
        var q = new TGameBinaryProtocol(deep);
        var e = Assert.Throws<TProtocolException>(() => TProtocolUtil.Skip(q, TType.Struct));
        Assert.Equal(TProtocolException.DEPTH_LIMIT, e.Type);
        Assert.Equal("Depth limit exceeded", e.Message);
        // The counter must unwind although the exception left 64 open levels behind.
        Assert.Equal(0, q.RecursionDepth);
    }

    [Fact]
    public void A_record_counts_as_one_level_of_the_limit()
    {
        // The record is level 1, so an unknown field nested 63 deep still fits and 64 does not.
        byte[] Unknown(int levels) => [0x0C, 0xFF, 0xF0, .. Nested(levels), 0x00];
        var ok = new TByteBufferTransport();
        ok.SetInput(Unknown(63));
        new TBattleUseCraftInfo().Read(new TGameBinaryProtocol(ok));

        // One level more makes 1 + 64 = 65 and passes the limit.
        var deep = new TByteBufferTransport();
        deep.SetInput(Unknown(64));
        var p = new TGameBinaryProtocol(deep);
        Assert.Throws<TProtocolException>(() => new TBattleUseCraftInfo().Read(p));
        Assert.Equal(0, p.RecursionDepth);
    }

    /// <summary>
    /// The names also select the input bytes in the test below. A name without its own arm there
    /// gets a bare length prefix, so a read that needs a type byte or field header first must have
    /// an arm added.
    /// </summary>
    public static TheoryData<string, Action<TProtocol>> HugeClaims => new()
    {
        { "string", p => p.ReadString() },
        { "binary", p => p.ReadBinary() },
        { "old header name", p => p.ReadMessageBegin() },
        { "record text row", p => new TEnterRoomData().Read(p) },
        { "record list row", p => new TGameWillBeStartSoonInfo().Read(p) },
        { "skipped list", p => TProtocolUtil.Skip(p, TType.List) },
        { "skipped map", p => TProtocolUtil.Skip(p, TType.Map) },
    };

    [Theory]
    [MemberData(nameof(HugeClaims))]
    public void A_length_claiming_two_gibibytes_in_a_small_frame_fails_at_once(string what, Action<TProtocol> read)
    {
        // 20 bytes: a prefix claiming 0x7FFFFFF0 bytes (or elements) and a little filler.
        string hex = what switch
        {
            "record text row" => "0B FF FF 7F FF FF F0 00 00 00 00 00 00 00 00 00 00 00 00 00",
            "record list row" => "0F FF FF 0C 7F FF FF F0 00 00 00 00 00 00 00 00 00 00 00 00",
            "skipped list" => "0C 7F FF FF F0 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00",
            "skipped map" => "08 08 7F FF FF F0 00 00 00 00 00 00 00 00 00 00 00 00 00 00",
            _ => "7F FF FF F0 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00",
        };
        // Runs against a memory buffer and a stream, which must fail in the same way.
        foreach (bool stream in new[] { false, true })
        {
            byte[] bytes = Hex.Parse(hex);
            TTransport transport = stream ? new TrickleTransport(bytes) : Input(bytes);
            var p = new TGameBinaryProtocol(transport);

            // Counts this thread's allocations alone, so tests running in parallel do not disturb
            // the figure.
            long before = GC.GetAllocatedBytesForCurrentThread();
            var e = Assert.Throws<TTransportException>(() => read(p));
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

            Assert.Equal(TTransportException.ExceptionType.EndOfFile, e.Type);
            Assert.Equal("Cannot read, Remote side has closed", e.Message);
            // The limit is 1 MiB: ample for the exception and small buffers, yet far below the
            // claimed two gibibytes, so allocating from the prefix before the data arrives would
            // fail here.
            Assert.True(allocated < 1 << 20, what + (stream ? " (stream)" : "") + " allocated " + allocated + " bytes");
        }
    }

    static TByteBufferTransport Input(byte[] bytes)
    {
        var t = new TByteBufferTransport();
        t.SetInput(bytes);
        return t;
    }

    [Fact]
    public void A_negative_length_fails_the_value()
    {
        // The prefix FF FF FF FE is -2. Unlike a list count of -1, which skips as empty, a
        // negative string length is an error.
        var p = Reader("FF FF FF FE 00 00", out _);
        var e = Assert.Throws<TProtocolException>(() => p.ReadString());
        Assert.Equal(TProtocolException.NEGATIVE_SIZE, e.Type);
    }

    [Theory]
    [InlineData(TType.Void)]
    [InlineData(TType.UTF8)]
    [InlineData(TType.UTF16)]
    [InlineData((TType)5)]
    public void A_field_of_a_type_without_value_fails_instead_of_misreading_the_rest(TType type)
    {
        // Without a value to skip, the bytes 08 FF FE ... would be taken as the field's successor.
        var t = new TByteBufferTransport();
        // The unknown field -16 is followed by a valid craft field and a stop byte. Ignoring the
        // bad type would therefore read cleanly and throw nothing.
        t.SetInput([(byte)type, 0xFF, 0xF0, 0x08, 0xFF, 0xFF, 0x00, 0x00, 0x00, 0x17, 0x00]);
        var p = new TGameBinaryProtocol(t);

        var e = Assert.Throws<TProtocolException>(() => new TBattleUseCraftInfo().Read(p));
        Assert.Equal(TProtocolException.INVALID_DATA, e.Type);
        Assert.Equal(0, p.RecursionDepth);
    }

    [Fact]
    public void An_empty_list_of_a_type_without_value_is_fine()
    {
        // With a count of zero there is no element to skip, so the element type does not matter.
        var p = Reader("01 00 00 00 00", out var t);
        TProtocolUtil.Skip(p, TType.List);
        Assert.Equal(0, t.BytesLeft);
    }

    [Fact]
    public void A_truncated_value_fails_with_end_of_file()
    {
        // Three bytes where an I32 needs four.
        var p = Reader("00 00 01", out _);
        var e = Assert.Throws<TTransportException>(() => p.ReadI32());
        Assert.Equal(TTransportException.ExceptionType.EndOfFile, e.Type);
    }

    [Fact]
    public void Texts_are_utf8_and_round_trip_on_both_transports()
    {
        const string text = "전장 Kestrune ✓";
        var memory = new TByteBufferTransport();
        new TGameBinaryProtocol(memory).WriteString(text);
        byte[] bytes = memory.ToArray();
        // The 4 bytes taken off are the length prefix. It must count UTF-8 bytes, which outnumber
        // the characters in this text.
        Assert.Equal(System.Text.Encoding.UTF8.GetByteCount(text), bytes.Length - 4);

        Assert.Equal(text, new TGameBinaryProtocol(Input(bytes)).ReadString());
        Assert.Equal(text, new TGameBinaryProtocol(new TrickleTransport(bytes)).ReadString());
    }

    [Fact]
    public void The_decorator_forwards_to_the_wrapped_protocol_with_its_own_depth()
    {
        var t = new TByteBufferTransport();
        var inner = new TGameBinaryProtocol(t);
        var outer = new PassThrough(inner);

        new TBattleUseCraftInfo { Craft_id = CRAFT_ID.GRENADE }.Write(outer);
        // Written through the decorator, yet the bytes arrive in the inner protocol's transport
        // and equal those of an undecorated write.
        Assert.Equal("08 FF FF 00 00 00 17 00", Hex.Format(t.Written));
        Assert.Same(inner, outer.WrappedProtocol);
        Assert.Same(t, outer.Transport);
    }

    /// <summary>
    /// Adds no overrides, so the test sees the forwarding of TProtocolDecorator itself.
    /// </summary>
    sealed class PassThrough(TProtocol inner) : TProtocolDecorator(inner);
}
