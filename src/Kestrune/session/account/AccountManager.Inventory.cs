namespace Kestrune.Session;

public sealed partial class AccountManager
{
    /// <summary>
    /// Loads the inventory once: with an inventory present <paramref name="onDone"/> runs at once,
    /// otherwise after the reply replaced the crafts and items. Failures reach <paramref name="onError"/>
    /// and leave the inventory absent.
    /// </summary>
    public void InitInven(Action? onDone, Action<Exception>? onError)
    {
        if (inven is not null)
        {
            onDone?.Invoke();
            return;
        }

        NetLobby.GetInvenList(reply =>
        {
            SetInventory(reply);
            onDone?.Invoke();
        }, onError);
    }

    /// <summary>The same as <see cref="InitInven"/>.</summary>
    public void EnterInven(Action? onDone, Action<Exception>? onError) => InitInven(onDone, onError);
}
