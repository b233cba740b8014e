using System.Globalization;
using Kestrune.Engine;

namespace Kestrune.Framework.UI;

/// <summary>
/// The base of the battle popups. One showing: <see cref="Init"/> with its parameters (which drops the
/// listeners of the last showing), <see cref="Show"/>, events, then closing. Main thread only.
/// </summary>
public abstract class AbstractPopup : MonoBehaviour
{
    public static int dEVENTID_CLOSE = 0;
    public static int dEVENTID_OBSERVE = 2;

    PopupEventDelegate? onEventFire;
    protected object?[] _params = [];

    /// <summary>Listeners of the current showing, called in the order they were added.</summary>
    public event PopupEventDelegate? OnEventFire
    {
        add => onEventFire += value;
        remove => onEventFire -= value;
    }

    /// <summary>Keeps a copy of the parameters and removes every listener; an override calls the base first.</summary>
    public virtual void Init(object?[] @params)
    {
        _params = new object?[@params.Length];
        for (int i = 0; i < @params.Length; i++) _params[i] = @params[i];
        onEventFire = null;
    }

    public virtual void Show() => gameObject.SetActive(true);

    public virtual void OnBtnCloseClick() => FireEvent(dEVENTID_CLOSE, null);

    /// <summary>Hides the popup; fires nothing.</summary>
    public void Close() => gameObject.SetActive(false);

    /// <summary>The close event closes the popup first; then the listeners hear the event.</summary>
    public void FireEvent(int eventId, object[]? args)
    {
        if (eventId == dEVENTID_CLOSE) Close();
        onEventFire?.Invoke(this, eventId, args);
    }

    public string GetParamString(int idx) => Convert.ToString(_params[idx], CultureInfo.InvariantCulture) ?? "";

    public int GetParamInt(int idx) => (int)_params[idx]!;

    public bool GetParamBool(int idx) => (bool)_params[idx]!;
}
