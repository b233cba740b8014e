namespace Kestrune.Framework.App;

/// <summary>The desktop's stand-in: keeps the pending notifications and logs each change; nothing is shown.</summary>
public sealed class LoggingLocalNotifications : ILocalNotifications
{
    readonly List<LocalNotification> pending = new();

    public IReadOnlyList<LocalNotification> Pending => pending;

    /// <summary>How many times every pending notification was cancelled.</summary>
    public int CancelCount { get; private set; }

    public void CancelAll()
    {
        CancelCount++;
        if (pending.Count == 0) return;
        CDebug.Log("[LocalNotification] cancelled {0} pending", pending.Count);
        pending.Clear();
    }

    public void Schedule(LocalNotification notification)
    {
        ArgumentNullException.ThrowIfNull(notification);
        pending.Add(notification);
        CDebug.Log("[LocalNotification] '{0}' due in {1} s", notification.Title, (long)notification.Delay.TotalSeconds);
    }
}
