/*
 * Times the game's binary codec beside MessagePack on equal data, with MessagePack as the baseline
 * of each encode and decode pair. Setup builds both forms of each message, binds the protocol
 * objects to their transports and keeps the encoded bytes that the decode methods read. The
 * encoders share output or mpOutput and clear it before writing; the Kestrune decoders share input
 * and point it at their bytes before reading. The Scalars pair runs one write and read sequence
 * over two kinds of transport.
 */
using System.Buffers;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Kestrune.Net;
using Kestrune.Protocol.Game;
using MessagePack;

namespace Kestrune.Bench.Protocol;

/// <summary>
/// Our codec against MessagePack-CSharp on the same data: the battle start record with ten
/// participants, and one relayed state message (sender and payload, as the game server relays it). Both write into a
/// reused buffer; both decode into new objects. Scalars: a run of every scalar write and read, which
/// should allocate nothing.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class ProtocolBenchmarks
{
    readonly TByteBufferTransport output = new(4096);
    /// <summary>
    /// Three benchmarks read through this transport, so each must call SetInput before it reads, or
    /// it would depend on what the last one left.
    /// </summary>
    readonly TByteBufferTransport input = new();
    TGameBinaryProtocol writer = null!;
    TGameBinaryProtocol reader = null!;
    readonly ArrayBufferWriter<byte> mpOutput = new(4096);

    TGameWillBeStartSoonInfo startInfo = null!;
    MpStartInfo mpStartInfo = null!;
    byte[] startBytes = [];
    byte[] mpStartBytes = [];

    GameClientService.G2C_BattleRelayedBinaryNotify_args relayNotify = null!;
    MpRelayedNotify mpRelay = null!;
    byte[] relayBytes = [];
    byte[] mpRelayBytes = [];

    readonly TByteBufferTransport scalars = new(256);
    TGameBinaryProtocol scalarWriter = null!;
    byte[] scalarBytes = [];
    readonly ArrayTransport arrayTransport = new(4096);
    TGameBinaryProtocol arrayProtocol = null!;

    [GlobalSetup]
    public void Setup()
    {
        writer = new TGameBinaryProtocol(output);
        reader = new TGameBinaryProtocol(input);

        startInfo = BenchData.StartInfo();
        mpStartInfo = BenchData.PlainStartInfo();
        startInfo.Write(writer);
        // Taken before output is cleared for the relay message; StartInfo_Decode_Kestrune reads
        // these bytes on every call.
        startBytes = output.ToArray();
        mpStartBytes = MessagePackSerializer.Serialize(mpStartInfo);

        byte[] payload = BenchData.StatePayload();
        relayNotify = new GameClientService.G2C_BattleRelayedBinaryNotify_args
        {
            Player_id = 1003,
            Payload = new TBattleRelayedBinaryPayload { Payload = payload },
        };
        // Without this clear, relayBytes would begin with the start record still held in output.
        output.ClearOutput();
        relayNotify.Write(writer);
        relayBytes = output.ToArray();
        // Same player id and payload array as relayNotify, but held directly, with no payload
        // object around the bytes.
        mpRelay = new MpRelayedNotify { PlayerId = 1003, Payload = payload };
        mpRelayBytes = MessagePackSerializer.Serialize(mpRelay);

        scalarWriter = new TGameBinaryProtocol(scalars);
        WriteScalars(scalarWriter);
        scalarBytes = scalars.ToArray();
        arrayProtocol = new TGameBinaryProtocol(arrayTransport);
    }

    [Benchmark(Baseline = true), BenchmarkCategory("StartInfo encode")]
    public int StartInfo_Encode_MessagePack()
    {
        // Resets the count but keeps the buffer; without it WrittenCount would grow with each
        // call.
        mpOutput.Clear();
        MessagePackSerializer.Serialize(mpOutput, mpStartInfo);
        return mpOutput.WrittenCount;
    }

    [Benchmark, BenchmarkCategory("StartInfo encode")]
    public int StartInfo_Encode_Kestrune()
    {
        output.ClearOutput();
        startInfo.Write(writer);
        return output.WrittenLength;
    }

    [Benchmark(Baseline = true), BenchmarkCategory("StartInfo decode")]
    public MpStartInfo StartInfo_Decode_MessagePack() => MessagePackSerializer.Deserialize<MpStartInfo>(mpStartBytes);

    [Benchmark, BenchmarkCategory("StartInfo decode")]
    public TGameWillBeStartSoonInfo StartInfo_Decode_Kestrune()
    {
        input.SetInput(startBytes);
        var info = new TGameWillBeStartSoonInfo();
        info.Read(reader);
        return info;
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Relay encode")]
    public int Relay_Encode_MessagePack()
    {
        mpOutput.Clear();
        MessagePackSerializer.Serialize(mpOutput, mpRelay);
        return mpOutput.WrittenCount;
    }

    [Benchmark, BenchmarkCategory("Relay encode")]
    public int Relay_Encode_Kestrune()
    {
        output.ClearOutput();
        relayNotify.Write(writer);
        return output.WrittenLength;
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Relay decode")]
    public MpRelayedNotify Relay_Decode_MessagePack() => MessagePackSerializer.Deserialize<MpRelayedNotify>(mpRelayBytes);

    [Benchmark, BenchmarkCategory("Relay decode")]
    public GameClientService.G2C_BattleRelayedBinaryNotify_args Relay_Decode_Kestrune()
    {
        input.SetInput(relayBytes);
        var notify = new GameClientService.G2C_BattleRelayedBinaryNotify_args();
        notify.Read(reader);
        return notify;
    }

    [Benchmark, BenchmarkCategory("Scalars")]
    public long Scalars_WriteAndRead_MemoryTransport()
    {
        scalars.ClearOutput();
        WriteScalars(scalarWriter);
        // Reads the bytes kept by Setup, not the ones just written; WriteScalars writes fixed
        // values, so both hold the same data.
        input.SetInput(scalarBytes);
        return ReadScalars(reader);
    }

    [Benchmark, BenchmarkCategory("Scalars")]
    public long Scalars_WriteAndRead_PlainTransport()
    {
        // One rewind serves both halves: the read follows the write on the same transport and
        // protocol.
        arrayTransport.Rewind();
        WriteScalars(arrayProtocol);
        return ReadScalars(arrayProtocol);
    }

    static void WriteScalars(TProtocol p)
    {
        for (int i = 0; i < 8; i++)
        {
            // The field ids run from 0 down to -7, so zero and negative ids are covered.
            p.WriteFieldBegin(new TField("f", TType.I32, (short)-i));
            p.WriteBool(true);
            p.WriteByte(-5);
            p.WriteI16(-300);
            p.WriteI32(70000 + i);
            p.WriteI64(5_000_000_000L);
            p.WriteDouble(1.5);
            p.WriteFloat(2.5f);
        }
        p.WriteFieldStop();
    }

    /// <summary>
    /// Mirrors WriteScalars call for call, so a change to one needs the same change in the other.
    /// The sum gives the benchmark a result to return, which keeps the reads from being dropped as
    /// unused.
    /// </summary>
    static long ReadScalars(TProtocol p)
    {
        long sum = 0;
        for (int i = 0; i < 8; i++)
        {
            sum += p.ReadFieldBegin().ID;
            sum += p.ReadBool() ? 1 : 0;
            sum += p.ReadByte();
            sum += p.ReadI16();
            sum += p.ReadI32();
            sum += p.ReadI64();
            // The casts truncate: 1.5 adds 1 and the float 2.5 adds 2 on each pass.
            sum += (long)p.ReadDouble();
            sum += (long)p.ReadFloat();
        }
        // Reads the stop marker too, so the sequence is consumed to its end.
        return sum + (long)p.ReadFieldBegin().Type;
    }
}
