namespace Kestrune.Framework;

/// <summary>
/// The queue behind <see cref="TimeScheduler"/>: delayed and repeating calls on a real-time clock,
/// merged by owner and name, dropped when their owner is inactive at their due time. Main thread only.
/// </summary>
public sealed class ScheduleQueue
{
    static readonly Comparison<ScheduleItem> ByDueTime = static (a, b) =>
    {
        int c = a.callTime.CompareTo(b.callTime);
        return c != 0 ? c : a.id.CompareTo(b.id);
    };

    readonly Func<double> now;
    readonly IScheduleOwnerRules owners;
    readonly Action<ScheduleItem, Exception> onFailure;

    readonly List<ScheduleItem> schedule = new(64);
    readonly List<ScheduleItem> add = new(16);
    readonly List<ScheduleItem> remove = new(16);

    int newid = 1;

    // Bumped by Clear, so a pass notices that a callback emptied the queue under it.
    int clearCount;

    /// <param name="now">Seconds on the real-time clock.</param>
    /// <param name="owners">How owners are tested for existence and activity.</param>
    /// <param name="onFailure">Told of a callback that threw (or an item without one); the item is settled all the same.</param>
    public ScheduleQueue(Func<double> now, IScheduleOwnerRules owners, Action<ScheduleItem, Exception> onFailure)
    {
        this.now = now;
        this.owners = owners;
        this.onFailure = onFailure;
    }

    /// <summary>Items in the schedule, in due order (for inspection).</summary>
    public IReadOnlyList<ScheduleItem> Scheduled => schedule;

    /// <summary>Items added since the last pass.</summary>
    public IReadOnlyList<ScheduleItem> Pending => add;

    /// <summary>
    /// Adds an item that first falls due <paramref name="delay"/> seconds from now and then, when
    /// <paramref name="repeat"/> is above 0, every <paramref name="repeat"/> seconds. It joins at the
    /// next pass, so it never runs inside the call.
    /// </summary>
    public int Add(object? owner, string? name, double delay, Action? method, double repeat)
    {
        var item = new ScheduleItem(newid++, owner, name, delay, method, repeat, now());
        add.Add(item);
        return item.id;
    }

    public void Remove(int id)
    {
        for (int i = 0; i < schedule.Count; i++)
        {
            if (schedule[i].id == id)
            {
                QueueRemoval(schedule[i]);
                break;
            }
        }
        for (int i = 0; i < add.Count; i++)
        {
            if (add[i].id == id)
            {
                add.RemoveAt(i);
                return;
            }
        }
    }

    /// <summary>Cancels every item of <paramref name="owner"/>.</summary>
    public void Remove(object? owner) => RemoveMatching(owner, null, false);

    /// <summary>Cancels every item of <paramref name="owner"/> with <paramref name="name"/> (ordinal; none matches only none).</summary>
    public void Remove(object? owner, string? name) => RemoveMatching(owner, name, true);

    public void Clear()
    {
        for (int i = 0; i < schedule.Count; i++) schedule[i].queuedForRemoval = false;
        schedule.Clear();
        add.Clear();
        remove.Clear();
        clearCount++;
    }

    /// <summary>One pass: purge, join the new items, run what is due, purge again.</summary>
    public void Update()
    {
        Purge();
        Join();

        bool reorder = false;
        int clearAtStart = clearCount;
        for (int i = 0; i < schedule.Count; i++)
        {
            var item = schedule[i];
            if (item.callTime > now()) break;

            bool mayRun = !owners.Exists(item.owner) || owners.IsActiveInHierarchy(item.owner!);
            if (!mayRun)
            {
                QueueRemoval(item);
                continue;
            }

            try
            {
                if (item.method is null) throw new InvalidOperationException("Scheduled item " + item.id + " has no callback.");
                item.method();
            }
            catch (Exception e)
            {
                // Settled below like a normal call, so a failing item never stays due.
                onFailure(item, e);
            }

            if (clearCount != clearAtStart) return;

            if (item.repeat > 0)
            {
                item.RenewRepeat();
                reorder = true;
            }
            else
            {
                QueueRemoval(item);
            }
        }

        Purge();
        if (reorder) schedule.Sort(ByDueTime);
    }

    void Join()
    {
        if (add.Count == 0) return;
        for (int i = 0; i < add.Count; i++)
        {
            var item = add[i];
            if (item.scheduleName is not null && owners.Exists(item.owner) && TryMerge(item)) continue;
            schedule.Add(item);
        }
        add.Clear();
        schedule.Sort(ByDueTime);
    }

    bool TryMerge(ScheduleItem item)
    {
        for (int i = 0; i < schedule.Count; i++)
        {
            var s = schedule[i];
            if (SameOwner(s.owner, item.owner) && string.Equals(s.scheduleName, item.scheduleName, StringComparison.Ordinal))
            {
                s.callTime = item.callTime;
                return true;
            }
        }
        return false;
    }

    void RemoveMatching(object? owner, string? name, bool byName)
    {
        for (int i = 0; i < schedule.Count; i++)
        {
            var s = schedule[i];
            if (Matches(s, owner, name, byName)) QueueRemoval(s);
        }
        for (int i = add.Count - 1; i >= 0; i--)
        {
            if (Matches(add[i], owner, name, byName)) add.RemoveAt(i);
        }
    }

    bool Matches(ScheduleItem item, object? owner, string? name, bool byName) =>
        SameOwner(item.owner, owner) && (!byName || string.Equals(item.scheduleName, name, StringComparison.Ordinal));

    // Owners compare as engine objects: a destroyed owner equals none.
    bool SameOwner(object? a, object? b)
    {
        bool aNone = !owners.Exists(a);
        bool bNone = !owners.Exists(b);
        if (aNone || bNone) return aNone && bNone;
        return ReferenceEquals(a, b);
    }

    void QueueRemoval(ScheduleItem item)
    {
        if (item.queuedForRemoval) return;
        item.queuedForRemoval = true;
        remove.Add(item);
    }

    void Purge()
    {
        if (remove.Count == 0) return;
        int kept = 0;
        for (int i = 0; i < schedule.Count; i++)
        {
            var s = schedule[i];
            if (s.queuedForRemoval) continue;
            schedule[kept++] = s;
        }
        schedule.RemoveRange(kept, schedule.Count - kept);
        for (int i = 0; i < remove.Count; i++) remove[i].queuedForRemoval = false;
        remove.Clear();
    }
}
