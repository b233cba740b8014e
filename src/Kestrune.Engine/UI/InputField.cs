namespace Kestrune.Engine.UI;

/// <summary>
/// A one-line text entry: a click selects it, then typed characters (fed by the host through
/// <see cref="EventSystem.TypeText"/>), backspace and submit edit it while it stays selected.
/// </summary>
public class InputField : Selectable, IPointerClickHandler
{
    string textField = "";
    bool wasFocused;
    string? shownFor;
    bool shownFocused, shownPassword;

    public UIEvent<string> onValueChanged { get; } = new();

    /// <summary>Runs when editing ends: submit, or another object takes the selection.</summary>
    public UIEvent<string> onEndEdit { get; } = new();

    public Text? textComponent { get; set; }

    /// <summary>Shown while the text is empty and the field is not being edited.</summary>
    public Graphic? placeholder { get; set; }

    /// <summary>0 is no limit.</summary>
    public int characterLimit { get; set; }

    /// <summary>Shows every character as '*'.</summary>
    public bool isPassword { get; set; }

    public string text
    {
        get => textField;
        set => SetText(value, true);
    }

    public bool isFocused => wasFocused;

    public void SetTextWithoutNotify(string input) => SetText(input, false);

    void SetText(string? input, bool sendCallback)
    {
        input ??= "";
        if (characterLimit > 0 && input.Length > characterLimit) input = input[..characterLimit];
        if (input == textField) return;
        textField = input;
        if (sendCallback) onValueChanged.Invoke(textField);
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (IsActive() && IsInteractable()) EventSystem.current.SetSelectedGameObject(gameObject);
    }

    public void ActivateInputField() => EventSystem.current.SetSelectedGameObject(gameObject);

    public void DeactivateInputField()
    {
        if (ReferenceEquals(EventSystem.current.currentSelectedGameObject, gameObject)) EventSystem.current.SetSelectedGameObject(null);
    }

    public override void Update()
    {
        var events = EventSystem.current;
        bool focused = ReferenceEquals(events.currentSelectedGameObject, gameObject) && IsInteractable();
        if (focused)
        {
            var typed = events.TakeTyped(out bool submit);
            if (typed.Length > 0)
            {
                var t = new System.Text.StringBuilder(textField);
                foreach (char c in typed)
                {
                    if (c == '\b') { if (t.Length > 0) t.Length--; }
                    else if (!char.IsControl(c)) t.Append(c);
                }
                SetText(t.ToString(), true);
            }
            if (submit)
            {
                events.SetSelectedGameObject(null);
                focused = false;
            }
        }
        if (wasFocused && !focused) onEndEdit.Invoke(textField);
        wasFocused = focused;
        Refresh();
    }

    void Refresh()
    {
        if (placeholder is not null) placeholder.enabled = textField.Length == 0 && !wasFocused;
        if (textComponent is null) return;
        // PERF: the shown text is made again only when the text, the focus or the masking changes.
        if (ReferenceEquals(shownFor, textField) && shownFocused == wasFocused && shownPassword == isPassword) return;
        shownFor = textField;
        shownFocused = wasFocused;
        shownPassword = isPassword;
        var display = isPassword ? new string('*', textField.Length) : textField;
        textComponent.text = wasFocused ? display + "|" : display;
    }
}
