namespace Kestrune.Screens;

/// <summary>
/// The launcher's own message box: messages wait in the order asked and show one at a time. It stands
/// in for the shared message popup, which comes with the content the launcher is there to fetch.
/// </summary>
public sealed class LauncherMessages(Func<string, string?> term) : ILauncherPopups
{
    readonly Queue<LauncherMessage> queue = new();

    /// <summary>The message on display, or null.</summary>
    public LauncherMessage? Current => queue.Count > 0 ? queue.Peek() : null;

    public void ShowErrorToKey(string key, Action? ok) => ShowMessage(term("Errors/" + key) ?? key, ok);

    public void ShowMessage(string text, Action? ok) => queue.Enqueue(new LauncherMessage(text, ok));

    public void ShowMessageToKey(string key, string category, Action? ok) =>
        ShowMessage(term(category + "/" + key) ?? key, ok);

    /// <summary>The player pressed OK: the message goes, then its action runs.</summary>
    public void Confirm()
    {
        if (queue.Count == 0) return;
        queue.Dequeue().Ok?.Invoke();
    }
}
