using Kestrune.Framework.UI;

namespace Kestrune.Screens;

/// <summary>
/// The front end's messages in the shared message box: texts translated by the screens' own term
/// look-up, one at a time in the order asked, each waiting for OK. Makes the message box in the
/// current scene when there is none. Main thread only.
/// </summary>
public sealed class SharedMessages(Func<string, string?> term) : ILauncherPopups
{
    // A message without an action still waits for OK instead of being replaced by the next one.
    static readonly Action Nothing = static () => { };

    /// <summary>The text on display, or null while the message box is hidden.</summary>
    public string? CurrentText =>
        UIMessagePopup.ExistInstance() && UIMessagePopup.I.gameObject.activeSelf ? UIMessagePopup.I.CurrentText : null;

    public void ShowErrorToKey(string key, Action? ok) => ShowMessage(term("Errors/" + key) ?? key, ok);

    public void ShowMessage(string text, Action? ok)
    {
        if (!UIMessagePopup.ExistInstance()) SharedScreens.EnsureAll();
        UIMessagePopup.ShowMessage(text, ok ?? Nothing);
    }

    public void ShowQuestion(string text, Action ok, Action cancel)
    {
        if (!UIMessagePopup.ExistInstance()) SharedScreens.EnsureAll();
        UIMessagePopup.ShowQuestion(text, ok, cancel);
    }

    public void ShowMessageToKey(string key, string category, Action? ok) =>
        ShowMessage(term(category + "/" + key) ?? key, ok);

    /// <summary>OK, as the player presses it: the message goes, its action runs, the next one shows.</summary>
    public void Confirm()
    {
        if (CurrentText is not null) UIMessagePopup.I.OnNext();
    }

    /// <summary>Cancel, as the player presses it on a question.</summary>
    public void Cancel()
    {
        if (CurrentText is not null && UIMessagePopup.I.IsCancelShown) UIMessagePopup.I.OnCancel();
    }
}
