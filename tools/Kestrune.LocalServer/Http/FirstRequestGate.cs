using System.IO.Pipelines;
using Microsoft.AspNetCore.Connections;
using Microsoft.Extensions.Logging;

namespace Kestrune.LocalServer.Http;

/// <summary>
/// Connection middleware before HTTP: a connection that has sent nothing yet waits here, at most
/// <c>timeout</c>, and at most <c>cap</c> of them at once; a new one past the cap pushes out the one
/// that has waited longest. So sockets that never speak can neither take the slots of real requests nor
/// keep a new client out: a real client speaks at once.
/// </summary>
public sealed class FirstRequestGate(int cap, TimeSpan timeout, TimeProvider time, ILogger log)
{
    readonly LinkedList<CancellationTokenSource> waiting = [];

    public ConnectionDelegate Wrap(ConnectionDelegate next) => async connection =>
    {
        using var give = new CancellationTokenSource();
        LinkedListNode<CancellationTokenSource> slot;
        CancellationTokenSource? pushed = null;
        lock (waiting)
        {
            slot = waiting.AddLast(give);
            if (waiting.Count > cap)
            {
                pushed = waiting.First!.Value;
                waiting.RemoveFirst();
            }
        }
        if (pushed != null)
        {
            log.LogInformation("http: {Cap} connections wait for their first request, closing the oldest", cap);
            pushed.Cancel();
        }

        bool spoke = false;
        using (var expiry = time.CreateTimer(static s => ((CancellationTokenSource)s!).Cancel(), give, timeout, Timeout.InfiniteTimeSpan))
        using (var both = CancellationTokenSource.CreateLinkedTokenSource(give.Token, connection.ConnectionClosed))
        {
            try
            {
                PipeReader input = connection.Transport.Input;
                ReadResult r = await input.ReadAsync(both.Token);
                spoke = !r.Buffer.IsEmpty;
                input.AdvanceTo(r.Buffer.Start); // nothing taken: the HTTP parser reads the same bytes
            }
            catch (OperationCanceledException)
            {
            }
        }
        lock (waiting)
            if (slot.List != null)
                waiting.Remove(slot);
        if (!spoke)
        {
            connection.Abort();
            return;
        }
        await next(connection);
    };
}
