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
        readonly AsyncCallback? _cbMethod;
        readonly object? _state;
        readonly bool _needQueuing;
        readonly int _seqid;
        readonly object _locker = new();

        internal FlushAsyncResult(AsyncCallback? cbMethod, object? state, bool needQueuing, int seqid)
        {
            _cbMethod = cbMethod;
            _state = state;
            _needQueuing = needQueuing;
            _seqid = seqid;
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
            lock (_locker)
            {
                _evt ??= new ManualResetEvent(_isCompleted);
                return _evt;
            }
        }

        internal void UpdateStatusToComplete()
        {
            _isCompleted = true;
            Thread.MemoryBarrier();
            lock (_locker)
                _evt?.Set();
        }

        internal void Invoke() => _cbMethod?.Invoke(this);
    }
}
