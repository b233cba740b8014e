namespace Kestrune.Session;

/// <summary>Push-notification registration. The result arrives on the main thread.</summary>
public interface IPushService
{
    /// <summary>Starts the service; <paramref name="onRegistration"/> later gets (succeeded, push id).</summary>
    void Initialize(Action<bool, string> onRegistration);

    /// <summary>Asks for the device's push id; the answer comes through the registration callback.</summary>
    void RequestPushId();
}
