using System.Buffers.Binary;
using Kestrune.Net;

namespace Kestrune.LocalServer.Wire;

/// <summary>Frames of the wire protocol: a 4-byte big-endian length, then one message.</summary>
public static class FrameCodec
{
    /// <summary>Prefix of every notification's message name.</summary>
    public const string NotifyPrefix = "noti:";

    public static byte[] Message(TMessage header, TBase body)
    {
        var t = new TByteBufferTransport();
        var p = new TGameBinaryProtocol(t);
        p.WriteMessageBegin(header);
        body.Write(p);
        p.WriteMessageEnd();
        return Frame(t.Written);
    }

    public static byte[] Exception(string name, int seqId, TApplicationException error)
    {
        var t = new TByteBufferTransport();
        var p = new TGameBinaryProtocol(t);
        p.WriteMessageBegin(new TMessage(name, TMessageType.Exception, seqId));
        error.Write(p);
        p.WriteMessageEnd();
        return Frame(t.Written);
    }

    /// <summary>A notification: "noti:" + its name, type Oneway, sequence id 0.</summary>
    public static byte[] Notification(string name, TBase args) =>
        Message(new TMessage(NotifyPrefix + name, TMessageType.Oneway, 0), args);

    public static byte[] Frame(ReadOnlySpan<byte> message)
    {
        var frame = new byte[message.Length + 4];
        BinaryPrimitives.WriteInt32BigEndian(frame, message.Length);
        message.CopyTo(frame.AsSpan(4));
        return frame;
    }
}
