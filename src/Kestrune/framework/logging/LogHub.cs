namespace Kestrune.Framework;

/// <summary>
/// The process-wide stream of log entries. Entries are delivered synchronously, on the thread that
/// logged, to every current observer in the order of subscription. Any thread may publish or subscribe.
/// </summary>
public static class LogHub
{
    static readonly Lock gate = new();
    static IObserver<LogHubEntry>[] observers = [];

    /// <summary>Adds an observer; disposing the handle removes it.</summary>
    public static IDisposable Subscribe(IObserver<LogHubEntry> observer)
    {
        ArgumentNullException.ThrowIfNull(observer);
        lock (gate) observers = [.. observers, observer];
        return new Subscription(observer);
    }

    /// <summary>Hands <paramref name="entry"/> to every observer; one observer's failure does not keep it from the others.</summary>
    public static void Publish(LogHubEntry entry)
    {
        var current = Volatile.Read(ref observers);
        for (int i = 0; i < current.Length; i++)
        {
            try
            {
                current[i].OnNext(entry);
            }
            catch (Exception e)
            {
                // Logging must never fail its caller; the failure goes to the console rather than back into the hub.
                Console.Error.WriteLine(TamberoExtension.ExceptionMessage(e));
            }
        }
    }

    internal static int ObserverCount => Volatile.Read(ref observers).Length;

    static void Unsubscribe(IObserver<LogHubEntry> observer)
    {
        lock (gate)
        {
            int i = Array.IndexOf(observers, observer);
            if (i < 0) return;
            var next = new IObserver<LogHubEntry>[observers.Length - 1];
            Array.Copy(observers, 0, next, 0, i);
            Array.Copy(observers, i + 1, next, i, observers.Length - i - 1);
            observers = next;
        }
    }

    sealed class Subscription(IObserver<LogHubEntry> observer) : IDisposable
    {
        int disposed;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref disposed, 1) == 0) Unsubscribe(observer);
        }
    }
}
