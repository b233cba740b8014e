namespace Kestrune.Net;

public partial class TMultiplexedAsyncFramedSocket
{
    /// <summary>Replays a notification header the socket has already read to the notification processor.</summary>
    public sealed class TempStoredMessageProtocol : TProtocolDecorator
    {
        public TempStoredMessageProtocol(TProtocol protocol)
            : base(protocol)
        {
        }

        public TMessage MsgBegin { get; set; }

        public override TMessage ReadMessageBegin() => MsgBegin;
    }
}
