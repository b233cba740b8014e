using System.Buffers.Binary;
using Kestrune.LocalServer.Wire;
using Kestrune.Protocol.Game;

namespace Kestrune.LocalServer.Game.Battle;

/// <summary>
/// The relay notice of one sender as a template: the bytes before the payload and after it, so a relay
/// becomes one frame written in one allocation and shared by every receiver.
/// </summary>
public sealed class RelayFrame
{
    static readonly byte[] Marker = [0xA5, 0x5A, 0xC3, 0x3C, 0x96, 0x69, 0x0F, 0xF0, 0x11, 0xEE, 0x22, 0xDD, 0x33, 0xCC, 0x44, 0xBB];

    readonly byte[] prefix;
    readonly byte[] suffix;

    RelayFrame(byte[] prefix, byte[] suffix)
    {
        this.prefix = prefix;
        this.suffix = suffix;
    }

    /// <summary>The template of G2C_BattleRelayedBinaryNotify for <paramref name="playerId"/>, cut from the codec's own output.</summary>
    public static RelayFrame For(int playerId)
    {
        byte[] whole = FrameCodec.Notification("G2C_BattleRelayedBinaryNotify", new GameClientService.G2C_BattleRelayedBinaryNotify_args
        {
            Player_id = playerId,
            Payload = new TBattleRelayedBinaryPayload { Payload = Marker },
        });
        int at = whole.AsSpan().IndexOf(Marker);
        if (at < 8 || BinaryPrimitives.ReadInt32BigEndian(whole.AsSpan(at - 4)) != Marker.Length)
            throw new InvalidOperationException("the relay notice is not laid out as a length and its bytes");
        return new RelayFrame(whole[4..(at - 4)], whole[(at + Marker.Length)..]);
    }

    /// <summary>The whole frame (length, notice, payload) of one relay.</summary>
    public byte[] Build(ReadOnlySpan<byte> payload)
    {
        int message = prefix.Length + 4 + payload.Length + suffix.Length;
        var frame = new byte[4 + message];
        Span<byte> s = frame;
        BinaryPrimitives.WriteInt32BigEndian(s, message);
        prefix.CopyTo(s[4..]);
        int at = 4 + prefix.Length;
        BinaryPrimitives.WriteInt32BigEndian(s[at..], payload.Length);
        payload.CopyTo(s[(at + 4)..]);
        suffix.CopyTo(s[(at + 4 + payload.Length)..]);
        return frame;
    }
}
