namespace Kestrune.LocalServer.Accounts;

public sealed partial class AccountStore
{
    /// <summary>Pieces of work ahead of the rest that the writer takes before it takes one of the rest again.</summary>
    internal const int AheadPerOther = 4;

    /// <summary>Work queued for the writer and not yet taken.</summary>
    internal int Waiting => queue.Count;

    /// <summary>
    /// The writer's work in two lanes: work ahead (a sign-up, whose connection must sign in before its
    /// deadline) and the rest (calls of signed-in players, who have none). A crowd signing up at once
    /// queued behind every purchase of the players already in; now it waits for the sign-ups before it
    /// and for one piece of the rest per <see cref="AheadPerOther"/>, so neither lane starves the other.
    /// </summary>
    sealed class Lanes
    {
        readonly Queue<Job> ahead = new(), rest = new();
        int aheadRun;
        bool completed;

        public void Add(Job job, bool first)
        {
            lock (ahead)
            {
                if (completed)
                    throw new ObjectDisposedException(nameof(AccountStore));
                (first ? ahead : rest).Enqueue(job);
                if (ahead.Count + rest.Count == 1)
                    Monitor.Pulse(ahead); // the writer sleeps only on empty lanes
            }
        }

        /// <summary>Work queued and not yet taken.</summary>
        public int Count
        {
            get
            {
                lock (ahead)
                    return ahead.Count + rest.Count;
            }
        }

        /// <summary>The next piece of work without waiting; false when both lanes are empty.</summary>
        public bool TryTake(out Job job)
        {
            lock (ahead)
                return TakeLocked(out job);
        }

        /// <summary>Waits for the next piece of work; false once completed and empty.</summary>
        public bool Take(out Job job)
        {
            lock (ahead)
            {
                while (!TakeLocked(out job))
                {
                    if (completed)
                        return false;
                    Monitor.Wait(ahead);
                }
                return true;
            }
        }

        bool TakeLocked(out Job job)
        {
            bool takeAhead = ahead.Count > 0 && (aheadRun < AheadPerOther || rest.Count == 0);
            if (takeAhead)
            {
                aheadRun++;
                job = ahead.Dequeue();
                return true;
            }
            aheadRun = 0;
            return rest.TryDequeue(out job!);
        }

        /// <summary>No more work is added; what is queued is still taken.</summary>
        public void CompleteAdding()
        {
            lock (ahead)
            {
                completed = true;
                Monitor.PulseAll(ahead);
            }
        }
    }
}
