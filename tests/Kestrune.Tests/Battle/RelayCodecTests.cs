/*
 * Pins the byte layout that NetBattle.BuildPayload writes and NetBattle.TryReadCall reads: a
 * length-prefixed method name, an int32 sender, an int32 count, then one type byte with its data
 * per value. Some tests compare against hex written by hand, others send a value through both
 * methods and compare what comes back. The last theory hands the reader broken payloads and
 * expects false with a reason. Integers and floats are little-endian throughout, so a change to
 * either method shows up here as a changed byte or a lost value.
 */
using System.Collections;
using System.Numerics;
using Kestrune.Battle;
using Kestrune.Protocol.Game;
using Kestrune.Tests.Protocol;

namespace Kestrune.Tests.Battle;

/// <summary>The relayed-call payload and its parameter codec, byte for byte.</summary>
public sealed class RelayCodecTests
{
    /// <summary>"RpcOnEndInvincible" from player 3 with no values: the 27 bytes of the format's own example.</summary>
    public static readonly byte[] EndInvincibleFromPlayer3 =
        Hex.Parse("12 5270634F6E456E64496E76696E6369626C65 03000000 00000000");

    /// <summary>
    /// Cuts off the header so a test sees just the count and the values: 1 length byte, 15 name
    /// bytes and 4 sender bytes, 20 in all. The single length byte holds for names under 128 bytes.
    /// </summary>
    static byte[] Values(params object?[] values) => NetBattle.BuildPayload("RpcOnCraftEvent", 3, values)[("RpcOnCraftEvent".Length + 1 + 4)..];

    [Fact]
    public void A_call_without_values_is_the_name_the_sender_and_a_count_of_0()
    {
        var payload = NetBattle.BuildPayload("RpcOnEndInvincible", 3, []);

        // 1 length byte (0x12 = 18), 18 name bytes, 4 for the sender and 4 for the count make 27.
        Assert.Equal(27, payload.Length);
        Assert.Equal(EndInvincibleFromPlayer3, payload);
        Assert.True(NetBattle.TryReadCall(payload, out var call, out _));
        Assert.Equal(RelayedCalls.RpcOnEndInvincible, call.Entry.Name);
        Assert.Equal(3, call.Sender);
        Assert.Null(call.Values);  // delivered without an argument
    }

    [Fact]
    public void Absent_true_and_a_vector_are_written_after_the_count()
    {
        // Null is the type byte 00 with no data, true is 08 01, and the vector is 0A followed by
        // three floats, 0000803F being 1.
        Assert.Equal(Hex.Parse("03000000 00 0801 0A0000803F0000004000004040"), Values(null, true, new Vector3(1, 2, 3)));
    }

    [Fact]
    public void An_array_of_two_integers_reads_back_as_an_array_of_untyped_values()
    {
        // An int[] is no object?[], so params wraps it as one value. An array of a reference type,
        // such as string[], would be spread out into several values instead.
        var bytes = Values(new[] { 1, 2 });

        // Count 1, type 09, length 2, and then each element with its own type byte 03. The element
        // type int is not on the wire, which is why the reader can only return object?[].
        Assert.Equal(Hex.Parse("01000000 09 02000000 03 01000000 03 02000000"), bytes);
        Assert.True(NetBattle.TryReadCall(NetBattle.BuildPayload("RpcOnCraftEvent", 3, [new[] { 1, 2 }]), out var call, out _));
        var array = Assert.IsType<object?[]>(Assert.Single(call.Values!));
        Assert.Equal(new object?[] { 1, 2 }, array);
    }

    [Fact]
    public void A_craft_id_travels_as_an_integer_and_arrives_as_one()
    {
        var payload = NetBattle.BuildPayload("RpcOnCraftEvent", 3, [CRAFT_ID.GRENADE]);

        // 17000000 is 0x17 = 23 under type byte 03. Nothing in the payload tells the enum from a
        // plain integer, so the receiver gets a boxed int and has to convert it back itself.
        Assert.Equal(Hex.Parse("01000000 03 17000000"), payload[("RpcOnCraftEvent".Length + 1 + 4)..]);
        Assert.True(NetBattle.TryReadCall(payload, out var call, out _));
        Assert.Equal(23, Assert.IsType<int>(call.Values![0]));
    }

    [Fact]
    public void A_name_of_128_bytes_has_a_two_byte_prefix()
    {
        var payload = NetBattle.BuildPayload(new string('R', 128), 3, []);

        // The length goes out seven bits at a time, lowest first, with the high bit meaning that
        // more follows: 128 has low bits 0, giving 0x80, then 1.
        Assert.Equal(new byte[] { 0x80, 0x01 }, payload[..2]);
        Assert.Equal(2 + 128 + 8, payload.Length);
    }

    [Fact]
    public void A_negative_count_reads_no_value_and_delivers_an_empty_list()
    {
        // The count is -1 and the integer 1 after it stays unread; the call is accepted all the
        // same. The list is empty here, whereas a count of 0 gives null.
        var payload = Hex.Parse("0F 5270634F6E4372616674457665 6E74 07000000 FFFFFFFF 03 01000000");

        Assert.True(NetBattle.TryReadCall(payload, out var call, out _));
        Assert.Empty(call.Values!);
    }

    /// <summary>
    /// One value per kind the codec carries, with signs and extremes among them. The Korean text
    /// has 6 characters but 10 UTF-8 bytes, so a length counted in characters would fail. Arrays
    /// are declared object?[] because that is the type they come back as.
    /// </summary>
    public static TheoryData<object?> EveryRow() => new()
    {
        null, (byte)200, (short)-3, -70000, long.MinValue, 1.5f, -2.25, "가방 bag", true, false,
        new object?[] { 1, "x", new object?[] { null } }, new Vector3(1, -2, 3), new Quaternion(0.5f, 0, 0, 1),
    };

    [Theory]
    [MemberData(nameof(EveryRow))]
    public void Every_row_reads_back_what_it_wrote(object? value)
    {
        Assert.True(NetBattle.TryReadCall(NetBattle.BuildPayload("RpcOnSubCraftEnd", -7, [value]), out var call, out string? fault), fault);
        Assert.Equal(-7, call.Sender);
        Assert.Equal(value, Assert.Single(call.Values!));
    }

    /// <summary>
    /// An enum takes the letter of its underlying type, so CRAFT_ID counts as an integer while
    /// GearType ends up with sbyte. A byte[] has a letter of its own and must not fall under Array.
    /// </summary>
    [Theory]
    [InlineData(typeof(sbyte), SerializeType.Unknown)]
    [InlineData(typeof(char), SerializeType.Unknown)]
    [InlineData(typeof(uint), SerializeType.Unknown)]
    [InlineData(typeof(decimal), SerializeType.Unknown)]
    [InlineData(typeof(byte[]), SerializeType.ByteArray)]
    [InlineData(typeof(int[]), SerializeType.Array)]
    [InlineData(typeof(Hashtable), SerializeType.Hashtable)]
    [InlineData(typeof(Dictionary<string, int>), SerializeType.Dictionary)]
    [InlineData(typeof(CRAFT_ID), SerializeType.Integer)]
    [InlineData(typeof(GearType), SerializeType.Unknown)]  // over a signed byte
    [InlineData(typeof(Vector3), SerializeType.Vector3)]
    [InlineData(typeof(Quaternion), SerializeType.Quaternion)]
    public void The_letter_follows_the_run_time_type(Type type, SerializeType letter) => Assert.Equal(letter, NetBattle.GetCodeOfType(type));

    /// <summary>
    /// Having a letter is not enough to be written: Hashtable and Dictionary have one in the theory
    /// above, and BuildPayload still throws for them. The exception's TypeName carries the value's
    /// type, which tells the caller what could not be sent.
    /// </summary>
    [Theory]
    [InlineData(typeof(Hashtable))]
    [InlineData(typeof(Dictionary<string, int>))]
    [InlineData(typeof(DateTime))]
    public void A_kind_without_a_row_fails_with_its_type_name(Type type)
    {
        object value = Activator.CreateInstance(type)!;
        var failure = Assert.Throws<TypeInitializationException>(() => NetBattle.BuildPayload("RpcOnCraftEvent", 1, [value]));
        Assert.Equal(type.FullName, failure.TypeName);
    }

    [Fact]
    public void Arrays_nest_four_deep_at_most_and_an_array_holding_itself_fails_instead_of_running_for_ever()
    {
        object?[] four = [new object?[] { new object?[] { new object?[] { 1 } } }];
        Assert.True(NetBattle.TryReadCall(NetBattle.BuildPayload("RpcOnCraftEvent", 1, four), out _, out _));

        var self = new object?[1];
        // This array has no innermost level, so only the writer's depth limit ends the recursion.
        // Without it the stack would overflow, which .NET cannot catch and which would end the
        // whole test run.
        self[0] = self;
        Assert.Throws<InvalidOperationException>(() => NetBattle.BuildPayload("RpcOnCraftEvent", 1, [self]));
    }

    // Each payload breaks one rule; the reader refuses it with that reason and never throws.
    [Theory]
    [InlineData("long name", "the method name is longer than 64 bytes")]
    [InlineData("20 5270634F6E", "text length is above the bytes left")]
    [InlineData("03 FFFEFD 01000000 00000000", "the method name is not UTF-8")]
    [InlineData("08 52706343616C6C58 01000000 00000000", "not a relayed call")]
    [InlineData("12 5270634F6E456E64496E76696E6369626C65 03000000", "ends early")]
    [InlineData("0F 5270634F6E4372616674457665 6E74 03000000 05000000 00 00", "value count is above the bytes left")]
    [InlineData("0F 5270634F6E4372616674457665 6E74 03000000 01000000 0C", "type byte is 12 or more")]
    [InlineData("0F 5270634F6E4372616674457665 6E74 03000000 01000000 09 10000000 00", "array length is negative or above the bytes left")]
    [InlineData("0F 5270634F6E4372616674457665 6E74 03000000 01000000 09 FFFFFFFF", "array length is negative or above the bytes left")]
    [InlineData("0F 5270634F6E4372616674457665 6E74 03000000 01000000 09 01000000 09 01000000 09 01000000 09 01000000 09 01000000 00", "nest deeper than 4")]
    [InlineData("0F 5270634F6E4372616674457665 6E74 03000000 01000000 07 02 C328", "a text is not UTF-8")]
    [InlineData("0F 5270634F6E4372616674457665 6E74 03000000 01000000 07 FFFFFFFF0F", "overflows 31 bits")]
    public void A_payload_that_breaks_a_rule_is_refused_with_the_reason(string hex, string reason)
    {
        // "long name": a 65-byte name, then a sender and a count of 0.
        var payload = Hex.Parse(hex == "long name" ? "41" + string.Concat(Enumerable.Repeat("52", 65)) + "01000000 00000000" : hex);

        // The reason is matched as part of the message, so the wording around it may change. In
        // the second row the prefix 0x20 announces 32 bytes with 5 left; in the value count row 5
        // values are announced with 2 bytes left, too few as each value takes at least one.
        Assert.False(NetBattle.TryReadCall(payload, out _, out string? fault));
        Assert.Contains(reason, fault);
    }
}
