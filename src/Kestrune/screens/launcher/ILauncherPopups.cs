namespace Kestrune.Screens;

/// <summary>The message popup as the launcher uses it: one OK button, shown in the order asked.</summary>
public interface ILauncherPopups
{
    /// <summary>Shows "Errors/" + key, or the key itself when it has no translation.</summary>
    void ShowErrorToKey(string key, Action? ok);

    void ShowMessage(string text, Action? ok);

    /// <summary>Shows the term <paramref name="category"/> + "/" + <paramref name="key"/>.</summary>
    void ShowMessageToKey(string key, string category, Action? ok);
}
