using System.Diagnostics;
using System.Net.Sockets;
using System.Reactive.Concurrency;
using Kestrune.Engine;
using Kestrune.Framework;

namespace Kestrune.Net;

/// <summary>
/// The base of a server connection: connects over IPv4 with an IPv6 fallback, pumps the socket's frames
/// every frame, keeps the connection alive by heartbeat (every 15 s of real time once established) and ping
/// (every 5 s when <see cref="UsePing"/>), moves the socket's reports onto the main thread and closes the connection.
/// One process-wide object per derived class, reached through <see cref="I"/>; main thread only.
/// </summary>
public abstract class Net<T> : TSingleton<T> where T : Net<T>, new()
{
    public const float HEARTBEAT_TIME_INTERVAL = 15.0f;
    public const float PING_TIME_INTERVAL = 5.0f;

    /// <summary>How long one connect window lasts; each address family gets two.</summary>
    public static readonly TimeSpan ConnectWindow = TimeSpan.FromSeconds(3);

    protected static readonly DateTime epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    static readonly Action<Exception> defaultOnError = static _ => { };
    static readonly Action defaultOnDisconnected = static () => { };

    protected TMultiplexedAsyncFramedSocket? transport;
    float lastSentHeartBeatTime;
    bool isClosing;
    bool established;
    float lastSentPingTime;

    // Bumped by every connect and close, so the outcome of an older connect attempt is dropped.
    int connectGeneration;

    protected Net()
    {
    }

    /// <summary>The owner's error callback (any failure the socket reports while connected). Never null.</summary>
    public Action<Exception> OnError { get; private set; } = defaultOnError;

    /// <summary>The owner's disconnect callback, run once per connection by the close. Never null.</summary>
    public Action OnDisconnected { get; private set; } = defaultOnDisconnected;

    /// <summary>A socket is open.</summary>
    public bool IsConnected { get; private set; }

    /// <summary>The owner has finished its opening exchange; setting it starts the heartbeat clock.</summary>
    public bool Established
    {
        get => established;
        set
        {
            established = value;
            if (value)
                lastSentHeartBeatTime = KeepAliveClock();
        }
    }

    /// <summary>Whether <see cref="Update"/> sends pings. Closing does not change it.</summary>
    public bool UsePing { get; set; }

    /// <summary>
    /// Seconds on the keep-alive's clock, read once per pump: the machine's real time unless a test sets another.
    /// Not the engine's clock: the servers count a silent connection's idle time-out in real time, while a
    /// fixed-step host moves game time by 1/60 s a frame, so on a starved machine (a few frames a second)
    /// 15 s of game time is minutes of real silence.
    /// </summary>
    public Func<float> KeepAliveClock { get; set; } = RealSeconds;

    static readonly long clockStart = Stopwatch.GetTimestamp();

    static float RealSeconds() => (float)Stopwatch.GetElapsedTime(clockStart).TotalSeconds;

    /// <summary>Makes the connect attempts; real TCP unless a test sets another.</summary>
    public IConnector Connector { get; set; } = TcpConnector.Instance;

    /// <summary>The socket of the current connection, or null.</summary>
    public TMultiplexedAsyncFramedSocket? Transport => transport;

    /// <summary>Sends one heartbeat call.</summary>
    protected abstract void SendHeartbeat();

    /// <summary>Sends one ping call.</summary>
    protected abstract void SendPing();

    /// <summary>Traces a request as it is sent.</summary>
    protected static void Trace(string name) => LogNetPacket.Log("[Send] " + name);

    /// <summary>The reply step of the request pattern: code 0 goes to <paramref name="res"/>; any other code throws a <see cref="NetException"/>.</summary>
    protected static Action<TReply> SuccessOnly<TReply>(Func<TReply, NetError?> error, Action<TReply>? res) => reply =>
    {
        var netErr = error(reply);
        if ((netErr?.Code ?? NetErrorCode.UnknownError) != NetErrorCode.Success) throw new NetException(netErr);
        res?.Invoke(reply);
    };

    /// <summary>Starts a call on <paramref name="client"/> and hands its reply or failure to the main thread.</summary>
    protected static void Observe<TClient, TReply>(TClient client, Func<TClient, IObservable<TReply>> call, Action<TReply> onReply, Action<Exception>? err)
    {
        var onError = err ?? (static _ => { });
        IObservable<TReply> reply;
        try
        {
            reply = call(client);
        }
        catch (Exception e)
        {
            // A write that cannot start is told on a later main-thread step, as a reply failure would be.
            NetMainThread.Post(() => onError(e));
            return;
        }

        reply.SubscribeSafeNet(onReply, onError);
    }

    /// <summary>Runs at the end of every close, after the socket is gone.</summary>
    protected virtual void OnClosed()
    {
    }

    /// <summary>Main thread, once per frame: decodes the received frames, then sends a due heartbeat or ping.</summary>
    public void Update()
    {
        if (!IsConnected || transport == null)
            return;
        transport.Update();
        KeepAlive();
    }

    /// <summary>
    /// Main thread, once per frame while the owner's screens are away (the lobby connection through a battle):
    /// sends a due heartbeat or ping but decodes nothing, so replies and notifications wait, in order, for the
    /// owner's next <see cref="Update"/>, and a server that closes silent connections keeps this one.
    /// </summary>
    public void KeepAlive()
    {
        if (!IsConnected || !established)
            return;
        float now = KeepAliveClock();
        if (now - lastSentHeartBeatTime > HEARTBEAT_TIME_INTERVAL)
        {
            lastSentHeartBeatTime = now;
            SendHeartbeat();
        }
        if (UsePing && now - lastSentPingTime > PING_TIME_INTERVAL)
        {
            lastSentPingTime = now;
            SendPing();
        }
    }

    /// <summary>Installs the owner's callbacks; a missing one is replaced by a do-nothing default.</summary>
    public void SetCallback(Action? onDisconnected, Action<Exception>? onError)
    {
        OnDisconnected = onDisconnected ?? defaultOnDisconnected;
        OnError = onError ?? defaultOnError;
    }

    /// <summary>
    /// Closes an open connection first (its owner's disconnect callback runs), then connects: one attempt
    /// over IPv4, watched through up to two windows of 3 s, then the same over IPv6. Every expired window
    /// and every socket error is told to <paramref name="onReconnect"/>; the final failure goes to
    /// <paramref name="onConnectError"/>. <paramref name="onConnected"/> gets the connected client on the
    /// main thread and is expected to call <see cref="OnConnected"/> and start the opening exchange.
    /// </summary>
    protected static void Connect(string host, int port, Action<string>? onReconnect, Action<Exception>? onConnectError,
        Action<Exception>? onNetError, Action? onDisconnected, Action<TcpClient>? onConnected)
    {
        Close();
        T net = I;
        net.SetCallback(onDisconnected, onNetError);
        var attempt = new ConnectAttempt(net, ++net.connectGeneration, host, port,
            onReconnect ?? (static _ => { }), onConnectError ?? (static _ => { }), onConnected ?? (static _ => { }));
        attempt.Begin(AddressFamily.InterNetwork);
    }

    /// <summary>Builds the socket on the connected client with the service's notification processor under "noti", and opens it.</summary>
    protected void OnConnected(TcpClient tcpClient, TProcessor processor)
    {
        var notifications = new TMultiplexedProcessor();
        notifications.RegisterProcessor("noti", processor);
        TMultiplexedAsyncFramedSocket? socket = null;
        socket = new TMultiplexedAsyncFramedSocket(tcpClient, notifications,
            failure => OnErrorImpl(socket!, failure), () => OnDisconnectedImpl(socket!));
        transport = socket;
        socket.Open();
        IsConnected = true;
        if (Application.isPlaying)
        {
            Application.quitting -= DropAtQuit;
            Application.quitting += DropAtQuit;
        }
    }

    /// <summary>How long the quit waits for a dropped socket's reader to stop.</summary>
    static readonly TimeSpan QuitReaderWait = TimeSpan.FromSeconds(1);

    // The program quits with the connection open: it is dropped while the engine still runs, and the reader's
    // report of its end is handed over before the engine goes, instead of the peer's later close reaching a
    // main thread that is gone. The owner is not told; quitting is not a lost connection.
    static void DropAtQuit()
    {
        if (!ExistInstance())
            return;
        T net = I;
        net.connectGeneration++;
        var socket = net.transport;
        if (!net.IsConnected || socket is null)
            return;
        net.transport = null;
        net.IsConnected = false;
        net.established = false;
        socket.Close();
        // A bounded wait at quit: the reader stops as soon as its stream is closed.
        SpinWait.SpinUntil(() => socket.ReadEnded, QuitReaderWait);
        net.OnClosed();
    }

    /// <summary>Closes the connection of <see cref="I"/> if there is one; a pending connect is abandoned.</summary>
    public static void Close()
    {
        if (!ExistInstance())
            return;
        T net = I;
        net.connectGeneration++;
        if (!net.isClosing && net.IsConnected)
            net.CloseImpl();
    }

    void CloseImpl()
    {
        isClosing = true;
        try
        {
            try
            {
                OnDisconnected();
            }
            catch (Exception e)
            {
                CDebug.LogError("Net.CloseImple Exception : " + TamberoExtension.ExceptionMessage(e));
            }
            transport?.Close();
            transport = null;
        }
        finally
        {
            IsConnected = false;
            isClosing = false;
            established = false;
        }
        OnClosed();
    }

    // Any thread. Whether the report still concerns the current connection is judged on the main thread,
    // when it is acted on: a report of a socket already replaced or closed becomes a warning.
    void OnErrorImpl(TMultiplexedAsyncFramedSocket socket, TTransportException failure)
    {
        NetMainThread.Post(() =>
        {
            if (IsConnected && ReferenceEquals(transport, socket))
                OnError(failure);
            else
                LogNet.LogWarning("{0}", TamberoExtension.ExceptionMessage(failure));
        });
    }

    // Any thread. A late report of a socket closed earlier never closes a newer connection. What the peer sent
    // before it closed (a battle's end and result, say) is still decoded first, and the close waits behind the
    // deliveries that decoding hands over.
    void OnDisconnectedImpl(TMultiplexedAsyncFramedSocket socket)
    {
        NetMainThread.Post(() =>
        {
            if (!ReferenceEquals(transport, socket))
                return;
            socket.Update();
            NetMainThread.Post(() =>
            {
                if (ReferenceEquals(transport, socket))
                    Close();
            });
        });
    }

    /// <summary>One connect: an attempt per address family, each watched on the main thread.</summary>
    sealed class ConnectAttempt(Net<T> net, int generation, string host, int port, Action<string> onReconnect,
        Action<Exception> onConnectError, Action<TcpClient> onConnected)
    {
        AddressFamily family;
        int expiredWindows;
        IDisposable? window;
        CancellationTokenSource? giveUp;
        bool settled;

        bool Stale => net.connectGeneration != generation;

        public void Begin(AddressFamily addressFamily)
        {
            family = addressFamily;
            expiredWindows = 0;
            settled = false;
            Task<TcpClient> connect;
            giveUp = new CancellationTokenSource();
            try
            {
                connect = net.Connector.ConnectAsync(family, host, port, giveUp.Token);
            }
            catch (Exception e)
            {
                connect = Task.FromException<TcpClient>(e);
            }
            var current = family;
            window = NetMainThread.RealTimeScheduler.Schedule(ConnectWindow, () => WindowExpired(current));
            connect.ContinueWith(t => NetMainThread.Post(() => Outcome(current, t)), TaskScheduler.Default);
        }

        void Outcome(AddressFamily of, Task<TcpClient> task)
        {
            if (Stale || settled || of != family)
            {
                if (task.IsCompletedSuccessfully)
                    task.Result.Dispose();
                return;
            }
            settled = true;
            window?.Dispose();
            giveUp?.Dispose();
            giveUp = null;
            if (task.IsCompletedSuccessfully)
            {
                Connected(task.Result);
                return;
            }
            Exception failure = task.Exception?.InnerException ?? new TaskCanceledException(task);
            if (failure is SocketException)
            {
                string text = TamberoExtension.ExceptionMessage(failure);
                onReconnect(text);
                onReconnect(text);
                Next(failure);
            }
            else
            {
                onConnectError(failure);
            }
        }

        void WindowExpired(AddressFamily of)
        {
            if (Stale)
                giveUp?.Cancel();
            if (Stale || settled || of != family)
                return;
            expiredWindows++;
            var timeout = new TimeoutException("The operation has timed out.");
            onReconnect(TamberoExtension.ExceptionMessage(timeout));
            if (expiredWindows < 2)
            {
                window = NetMainThread.RealTimeScheduler.Schedule(ConnectWindow, () => WindowExpired(of));
                return;
            }
            // The attempt is given up; a client it still yields is dropped in Outcome.
            settled = true;
            giveUp?.Cancel();
            Next(timeout);
        }

        void Next(Exception failure)
        {
            if (family == AddressFamily.InterNetwork)
                Begin(AddressFamily.InterNetworkV6);
            else
                onConnectError(failure);
        }

        void Connected(TcpClient client)
        {
            try
            {
                onConnected(client);
            }
            catch (Exception e)
            {
                onConnectError(e);
            }
        }
    }
}
