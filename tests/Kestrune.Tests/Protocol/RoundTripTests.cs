/*
 * Runs the same checks over each type that GeneratedRecords.All lists, once with every row set and
 * once with none. Plain records go through write, read and write again. Call results and call
 * arguments work in one direction only, so the missing half is made here: result bytes are
 * assembled by hand, and argument bytes are decoded field by field. Write and Read also check that
 * the recursion depth returns to zero.
 */
using System.Reflection;
using Kestrune.Net;
using Kestrune.Protocol.Game;

namespace Kestrune.Tests.Protocol;

public class RoundTripTests
{
    public static TheoryData<Type> Records()
    {
        var data = new TheoryData<Type>();
        foreach (Type t in GeneratedRecords.All())
            data.Add(t);
        return data;
    }

    static byte[] Write(object record)
    {
        var t = new TByteBufferTransport();
        var p = new TGameBinaryProtocol(t);
        ((TAbstractBase)record).Write(p);
        Assert.Equal(0, p.RecursionDepth);
        return t.ToArray();
    }

    static object Read(Type type, byte[] bytes)
    {
        var t = new TByteBufferTransport();
        t.SetInput(bytes);
        var p = new TGameBinaryProtocol(t);
        // Created by reflection because the type is known only at run time, so a record needs a
        // public parameterless constructor.
        var record = (TBase)Activator.CreateInstance(type)!;
        record.Read(p);
        Assert.Equal(0, t.BytesLeft);
        Assert.Equal(0, p.RecursionDepth);
        return record;
    }

    /// <summary>
    /// Guards the theories below: a type missing from All would simply not be tested. The wrappers
    /// nested in GameClientService must number 81, the other records 58.
    /// </summary>
    [Fact]
    public void Every_record_and_wrapper_of_the_service_is_generated()
    {
        var all = GeneratedRecords.All().ToList();
        int wrappers = all.Count(t => t.DeclaringType == typeof(GameClientService));

        Assert.Equal(58, all.Count - wrappers);
        Assert.Equal(26 + 26 + 29, wrappers);
    }

    [Theory]
    [MemberData(nameof(Records))]
    public void A_record_with_every_row_set_comes_back_whole(Type type)
    {
        int seed = 0;
        object full = GeneratedRecords.Full(type, ref seed);
        // Confirms that the filler reached each row. A row left unset would be absent on both
        // sides of the comparisons and pass unchecked.
        Assert.All(GeneratedRecords.Flags(full), Assert.True);

        if (GeneratedRecords.IsCallResult(type))
        {
            // The client only reads results: build the wire form from the reply record itself.
            object reply = type.GetProperty("Success")!.GetValue(full)!;
            // 0C 00 00 is the header of a struct field with id 0. The reply's bytes already end in
            // their own stop, so the last 00 closes the wrapper.
            byte[] bytes = [0x0C, 0x00, 0x00, .. Write(reply), 0x00];
            object back = Read(type, bytes);
            Assert.Equal(full.ToString(), back.ToString());
            Assert.Equal(Write(reply), Write(type.GetProperty("Success")!.GetValue(back)!));
            return;
        }

        byte[] written = Write(full);
        if (GeneratedRecords.IsCallArgs(type))
        {
            AssertFieldsMatch(full, written);
            return;
        }

        object read = Read(type, written);
        Assert.All(GeneratedRecords.Flags(read), Assert.True);
        Assert.Equal(full.ToString(), read.ToString());
        // Comparing the bytes as well catches differences that the printed form does not show.
        Assert.Equal(written, Write(read));
    }

    [Theory]
    [MemberData(nameof(Records))]
    public void A_record_with_no_row_set_is_a_stop_byte_and_reads_back_empty(Type type)
    {
        object empty = Activator.CreateInstance(type)!;
        Assert.Equal(type.Name + "()", empty.ToString());
        Assert.All(GeneratedRecords.Flags(empty), Assert.False);

        // Writing a result and reading arguments both throw, so each of those kinds gets only the
        // half it supports.
        if (!GeneratedRecords.IsCallResult(type))
            Assert.Equal([0x00], Write(empty));
        if (!GeneratedRecords.IsCallArgs(type))
            Assert.All(GeneratedRecords.Flags(Read(type, [0x00])), Assert.False);
    }

    // Call arguments are only written: check each field against its row by decoding the struct here.
    static void AssertFieldsMatch(object args, byte[] bytes)
    {
        PropertyInfo[] rows = GeneratedRecords.Rows(args.GetType());
        var t = new TByteBufferTransport();
        t.SetInput(bytes);
        var p = new TGameBinaryProtocol(t);
        var ids = new List<short>();
        while (true)
        {
            TField f = p.ReadFieldBegin();
            if (f.Type == TType.Stop)
                break;
            ids.Add(f.ID);
            // Ids count down from -1 in row order, so -1 is rows[0] and -3 is rows[2]. This holds
            // only while Rows returns the properties in the order of their ids.
            PropertyInfo row = rows[-f.ID - 1];
            object expected = row.GetValue(args)!;
            // The property's type picks the reader, not the type byte on the wire, so a field
            // written with the wrong type fails here. A row type without a case throws until one
            // is added.
            object actual = row.PropertyType switch
            {
                var r when r == typeof(int) => p.ReadI32(),
                var r when r == typeof(long) => p.ReadI64(),
                var r when r == typeof(sbyte) => p.ReadByte(),
                var r when r == typeof(string) => p.ReadString(),
                var r when r.IsEnum => Enum.ToObject(r, p.ReadI32()),
                var r when typeof(TBase).IsAssignableFrom(r) => ReadNested(r, p),
                var r => throw new NotSupportedException(r.Name),
            };
            Assert.Equal(expected.ToString(), actual.ToString());
        }
        // For three rows this expects -3, -2, -1, which proves that no row is missing, repeated or
        // out of order.
        Assert.Equal(Enumerable.Range(1, rows.Length).Select(i => (short)(i - rows.Length - 1)), ids);
        Assert.Equal(0, t.BytesLeft);
    }

    static object ReadNested(Type type, TProtocol p)
    {
        var record = (TBase)Activator.CreateInstance(type)!;
        record.Read(p);
        return record;
    }
}
