namespace Kestrune.Net;

public partial class TMultiplexedAsyncFramedSocket
{
    /// <summary>
    /// The client protocol: a reply's header, already read by the socket, is handed to the completion of
    /// its own request and read back from here; the rest of the reply comes from the frame.
    /// </summary>
    public sealed class StoredMessageProtocol : TProtocolDecorator
    {
        TMessage? pending;

        public StoredMessageProtocol(TProtocol protocol)
            : base(protocol)
        {
        }

        /// <summary>Holds the header for the completion that runs next; it is dropped when that completion returns.</summary>
        public void PendingMessage(TMessage header) => pending = header;

        internal void ClearPending() => pending = null;

        public override TMessage ReadMessageBegin()
        {
            if (pending is not { } header)
                throw new InvalidOperationException("No reply header is waiting: a reply is read only by the completion of its own request.");
            pending = null;
            return header;
        }

        public override void ReadMessageEnd()
        {
        }
    }
}
