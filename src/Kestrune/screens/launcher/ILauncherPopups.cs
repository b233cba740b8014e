namespace Kestrune.Screens;

/// <summary>The message popup as the launcher uses it: an OK button (and a cancel for a question), shown in the order asked.</summary>
public interface ILauncherPopups
{
    /// <summary>Shows "Errors/" + key, or the key itself when it has no translation.</summary>
    void ShowErrorToKey(string key, Action? ok);

    void ShowMessage(string text, Action? ok);

    /// <summary>A translated text with OK and cancel; each runs its own action.</summary>
    void ShowQuestion(string text, Action ok, Action cancel);

    /// <summary>Shows the term <paramref name="category"/> + "/" + <paramref name="key"/>.</summary>
    void ShowMessageToKey(string key, string category, Action? ok);
}
