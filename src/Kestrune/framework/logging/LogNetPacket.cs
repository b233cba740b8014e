namespace Kestrune.Framework;

/// <summary>The packet-trace channel, switched off: a call costs one lookup and formats nothing.</summary>
public sealed class LogNetPacket : LogWrapper<LogNetPacket>
{
    public override NamedLogger? GetLogger() => null;
}
