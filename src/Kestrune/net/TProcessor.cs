namespace Kestrune.Net;

/// <summary>Handles one incoming message whose header <paramref name="iprot"/> can read.</summary>
public interface TProcessor
{
    /// <summary>True when the message was handled.</summary>
    bool Process(TProtocol iprot, TProtocol oprot);
}
