using Kestrune.Engine;

namespace Kestrune.Framework.UI;

/// <summary>
/// The base of every screen: it owns its views (set before the screen's object first becomes active),
/// switches them with itself, and fills <see cref="Show"/> and <see cref="Hide"/> with its behaviour.
/// </summary>
public abstract class UIViewModel : MonoBehaviour
{
    public UIView[] views = [];
    public GameObject? go;

    /// <summary>Caches the object and initialises every view in order; an override runs the base first.</summary>
    public override void Awake()
    {
        go = gameObject;
        for (int i = 0; i < views.Length; i++) views[i].Init();
    }

    /// <summary>Subscribes to the screen's buttons and data and starts its requests.</summary>
    public abstract void Show();

    /// <summary>Ends what <see cref="Show"/> started.</summary>
    public abstract void Hide();

    /// <summary>Switches the screen on, then every view (also views that were switched off one by one).</summary>
    public void Active()
    {
        go!.SetActive(true);
        for (int i = 0; i < views.Length; i++) views[i].Active();
    }

    public void Deactive()
    {
        for (int i = 0; i < views.Length; i++) views[i].Deactive();
        go!.SetActive(false);
    }

    /// <summary>The first view that is a <typeparamref name="T"/>, none when there is none.</summary>
    public T? GetView<T>() where T : UIView
    {
        for (int i = 0; i < views.Length; i++)
            if (views[i] is T found) return found;
        return null;
    }
}
