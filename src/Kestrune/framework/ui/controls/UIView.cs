using Kestrune.Engine;

namespace Kestrune.Framework.UI;

/// <summary>A passive view of a screen: it only holds widgets; its view model decides. Main thread only.</summary>
public class UIView : MonoBehaviour
{
    public GameObject? go;

    /// <summary>Looks up the view's widgets; an override calls the base first.</summary>
    public virtual void Init() => go = gameObject;

    public override void Awake() => Init();

    public void Active()
    {
        if (go is null) Init();
        if (go is not null) go.SetActive(true);
    }

    public void Deactive()
    {
        if (go is null) Init();
        if (go is not null) go.SetActive(false);
    }
}
