using System.Reactive.Concurrency;
using System.Reactive.Linq;
using System.Reactive.Subjects;

namespace Kestrune.Net;

/// <summary>Turns a begin/end pair of a service call into the call's reply stream.</summary>
public static class TAsyncCall
{
    /// <summary>
    /// Calls <paramref name="begin"/> at once, so the request leaves whether or not anybody subscribes,
    /// and returns a one-shot stream of what <paramref name="end"/> yields when the socket completes the
    /// request: one reply and completion, or one failure, replayed to every subscriber, late ones too.
    /// A failure of <paramref name="begin"/> itself is delivered on the thread pool.
    /// </summary>
    public static IObservable<T> Start<T>(Func<AsyncCallback, IAsyncResult> begin, Func<IAsyncResult, T> end)
    {
        ArgumentNullException.ThrowIfNull(begin);
        ArgumentNullException.ThrowIfNull(end);
        var subject = new AsyncSubject<T>();
        try
        {
            begin(result =>
            {
                T reply;
                try
                {
                    reply = end(result);
                }
                catch (Exception e)
                {
                    subject.OnError(e);
                    return;
                }
                subject.OnNext(reply);
                subject.OnCompleted();
            });
        }
        catch (Exception e)
        {
            return Observable.Throw<T>(e, TaskPoolScheduler.Default);
        }
        return subject.AsObservable();
    }
}
