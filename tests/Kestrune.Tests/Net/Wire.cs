using System.Buffers.Binary;
using Kestrune.Net;

namespace Kestrune.Tests.Net;

/// <summary>Builds the messages a server sends, byte for byte, with the wire protocol's writer.</summary>
public static class Wire
{
    public static byte[] Frame(byte[] body)
    {
        var frame = new byte[body.Length + 4];
        BinaryPrimitives.WriteInt32BigEndian(frame, body.Length);
        body.CopyTo(frame, 4);
        return frame;
    }

    /// <summary>Reads one frame's body; a negative length fails instead of being taken as a size.</summary>
    public static byte[] ReadFrame(Stream stream)
    {
        var head = new byte[4];
        stream.ReadExactly(head);
        var body = new byte[BodyLength(head)];
        stream.ReadExactly(body);
        return body;
    }

    /// <summary>Reads one frame's body, as <see cref="ReadFrame"/> does.</summary>
    public static async Task<byte[]> ReadFrameAsync(Stream stream, CancellationToken token = default)
    {
        var head = new byte[4];
        await stream.ReadExactlyAsync(head, token);
        var body = new byte[BodyLength(head)];
        await stream.ReadExactlyAsync(body, token);
        return body;
    }

    static int BodyLength(byte[] head)
    {
        int length = BinaryPrimitives.ReadInt32BigEndian(head);
        if (length < 0)
            throw new InvalidDataException("negative frame length " + length.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return length;
    }

    public static byte[] Message(string name, TMessageType type, int seqId, Action<TProtocol>? body = null)
    {
        var transport = new TByteBufferTransport();
        var protocol = new TGameBinaryProtocol(transport);
        protocol.WriteMessageBegin(new TMessage(name, type, seqId));
        if (body != null)
            body(protocol);
        else
            protocol.WriteFieldStop();
        protocol.WriteMessageEnd();
        return transport.ToArray();
    }

    /// <summary>A reply: the result struct whose field 0 holds the reply record.</summary>
    public static byte[] Reply(string name, int seqId, TAbstractBase reply) =>
        Message(name, TMessageType.Reply, seqId, p =>
        {
            p.WriteStructBegin(new TStruct(name + "_result"));
            p.WriteFieldBegin(new TField("success", TType.Struct, 0));
            reply.Write(p);
            p.WriteFieldEnd();
            p.WriteFieldStop();
            p.WriteStructEnd();
        });

    public static byte[] ExceptionReply(string name, int seqId, TApplicationException failure) =>
        Message(name, TMessageType.Exception, seqId, failure.Write);

    /// <summary>A notification of the service "noti": sequence id 0, its argument record as body.</summary>
    public static byte[] Notification(string name, TAbstractBase args, TMessageType type = TMessageType.Oneway) =>
        Message("noti:" + name, type, 0, args.Write);

    public static byte[] Bytes(TAbstractBase record)
    {
        var transport = new TByteBufferTransport();
        record.Write(new TGameBinaryProtocol(transport));
        return transport.ToArray();
    }
}
