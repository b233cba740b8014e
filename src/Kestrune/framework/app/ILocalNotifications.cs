namespace Kestrune.Framework.App;

/// <summary>The platform's local notifications. Main thread only.</summary>
public interface ILocalNotifications
{
    void CancelAll();

    void Schedule(LocalNotification notification);
}
