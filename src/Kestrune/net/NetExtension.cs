using System.Reactive.Linq;
using Kestrune.Protocol.Game;
using Kestrune.Framework;

namespace Kestrune.Net;

/// <summary>The one way replies and their failures reach their callers: on the main thread, sorted.</summary>
public static class NetExtension
{
    /// <summary>
    /// Delivers the reply or the failure of one call's stream on a later main-thread step. A failure of the
    /// stream goes to <paramref name="onError"/> unchanged. A failure raised by <paramref name="onNext"/>
    /// is sorted: a refusal (<see cref="NetException"/> with a code of 0 or more) goes on silently, a fatal
    /// code is logged and goes on, an end-of-file transport failure is dropped (the disconnect callback
    /// tells of it), anything else is logged and goes on. Disposing the handle stops the delivery, not the request.
    /// </summary>
    public static IDisposable SubscribeSafeNet<T>(this IObservable<T> source, Action<T> onNext, Action<Exception> onError)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(onNext);
        ArgumentNullException.ThrowIfNull(onError);
        string typeName = typeof(T).Name;
        // The relayed call is the most frequent reply by far; it is not traced.
        bool trace = typeof(T) != typeof(C2G_BattleRelayedBinaryResult);
        return source.ObserveOn(NetMainThread.Scheduler).Subscribe(reply =>
        {
            if (trace)
                LogNetPacket.Log("[Recv] {0}", typeName);
            RunSorted(typeName, onNext, reply, onError);
        }, onError);
    }

    /// <summary>
    /// Runs <paramref name="onNext"/> with <paramref name="reply"/> and sorts what it throws as
    /// <see cref="SubscribeSafeNet"/> does, <paramref name="typeName"/> naming the reply in the log. Main thread.
    /// </summary>
    public static void RunSorted<T>(string typeName, Action<T> onNext, T reply, Action<Exception> onError)
    {
        try
        {
            onNext(reply);
        }
        catch (NetException e) when (e.ErrorCode >= 0)
        {
            onError(e);
        }
        catch (NetException e)
        {
            CDebug.LogError("[Exception][" + typeName + "] " + TamberoExtension.ExceptionMessage(e));
            onError(e);
        }
        catch (TTransportException e) when (e.Type == TTransportException.ExceptionType.EndOfFile)
        {
        }
        catch (TTransportException e)
        {
            CDebug.LogError("[Exception][" + typeName + "] " + e.Type + " " + TamberoExtension.ExceptionMessage(e));
            onError(e);
        }
        catch (Exception e)
        {
            CDebug.LogError("[Exception][" + typeName + "] " + TamberoExtension.ExceptionMessage(e));
            onError(e);
        }
    }
}
