namespace Kestrune.Engine.UI;

/// <summary>An on/off widget; in a <see cref="ToggleGroup"/> turning one on turns the others off.</summary>
public class Toggle : Selectable, IPointerClickHandler
{
    bool isOnValue;
    ToggleGroup? groupValue;
    Graphic? graphicValue;

    public UIEvent<bool> onValueChanged { get; } = new();

    /// <summary>The check mark, shown while on; none shows nothing.</summary>
    public Graphic? graphic
    {
        get => graphicValue;
        set { graphicValue = value; UpdateGraphic(); }
    }

    public ToggleGroup? group
    {
        get => groupValue;
        set
        {
            groupValue?.UnregisterToggle(this);
            groupValue = value;
            if (value is not null)
            {
                value.RegisterToggle(this);
                if (isOnValue && IsActive()) value.NotifyToggleOn(this);
            }
        }
    }

    public bool isOn
    {
        get => isOnValue;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    internal void Set(bool value, bool sendCallback)
    {
        if (isOnValue == value) return;
        isOnValue = value;
        var g = groupValue;
        if (g is not null && g.isActiveAndEnabled && IsActive())
        {
            // A group that may not be all off keeps its last toggle on.
            if (isOnValue || (!g.AnyTogglesOn() && !g.allowSwitchOff))
            {
                isOnValue = true;
                g.NotifyToggleOn(this, sendCallback);
            }
        }
        UpdateGraphic();
        if (sendCallback) onValueChanged.Invoke(isOnValue);
    }

    void UpdateGraphic()
    {
        if (graphicValue is not null && graphicValue) graphicValue.enabled = isOnValue;
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (IsActive() && IsInteractable()) isOn = !isOn;
    }

    public override void OnDestroy() => groupValue?.UnregisterToggle(this);
}
