using Kestrune.Engine;

namespace Kestrune.Screens;

/// <summary>A screen the lobby or match switcher shows: its object is active exactly while it is current.</summary>
public abstract class LobbyScreenBase : MonoBehaviour, ISwitchedScreen
{
    public string ScreenName => gameObject.name;

    public virtual void Hide() { }

    public void Deactive() => gameObject.SetActive(false);

    public void Active() => gameObject.SetActive(true);

    public virtual void Show() { }
}
