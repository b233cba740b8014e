namespace Kestrune.Net;

public partial class TMultiplexedAsyncFramedSocket
{
    /// <summary>
    /// One sent message. A request stays in the socket's list of waiting requests until its reply is
    /// matched by sequence id; anything else completes when its write does.
    /// </summary>
    public sealed class FlushAsyncResult : IAsyncResult
    {
        volatile bool _isCompleted;
        ManualResetEvent? _evt;
        AsyncCallback? _cbMethod;
        object? _state;
        readonly bool _needQueuing;
        int _seqid;

        internal FlushAsyncResult(AsyncCallback? cbMethod, object? state, bool needQueuing, int seqid)
        {
            _cbMethod = cbMethod;
            _state = state;
            _needQueuing = needQueuing;
            _seqid = seqid;
        }

        /// <summary>
        /// A request whose entry is lent to its callback for the call only, then used again for a later
        /// request: the callback must not keep it nor wait on it.
        /// </summary>
        internal bool Lent { get; private init; }

        internal static FlushAsyncResult MakeLent(AsyncCallback callback, object? state, int seqid) => new(callback, state, true, seqid) { Lent = true };

        // A lent entry back from its pool for the next request.
        internal void Rearm(AsyncCallback callback, object? state, int seqid)
        {
            _cbMethod = callback;
            _state = state;
            _seqid = seqid;
            _isCompleted = false;
            AsyncException = null;
            ReplyHeader = null;
        }

        public object? AsyncState => _state;

        public WaitHandle AsyncWaitHandle => GetEvtHandle();

        public bool CompletedSynchronously => false;

        public bool IsCompleted => _isCompleted;

        /// <summary>True for a request that waits for a reply.</summary>
        public bool NeedQueuing => _needQueuing;

        /// <summary>The sequence id read back from the message itself.</summary>
        public int SeqID => _seqid;

        /// <summary>The failure of this message's write, or null.</summary>
        public TTransportException? AsyncException { get; internal set; }

        /// <summary>The header of the reply that completed this request (main thread), or null.</summary>
        public TMessage? ReplyHeader { get; internal set; }

        WaitHandle GetEvtHandle()
        {
            if (Lent)
                throw new InvalidOperationException("A lent request entry is not waited on.");
            lock (this)
            {
                _evt ??= new ManualResetEvent(_isCompleted);
                return _evt;
            }
        }

        internal void UpdateStatusToComplete()
        {
            _isCompleted = true;
            Thread.MemoryBarrier();
            lock (this)
                _evt?.Set();
        }

        internal void Invoke() => _cbMethod?.Invoke(this);
    }
}
