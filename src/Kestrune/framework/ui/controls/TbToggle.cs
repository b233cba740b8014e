using Kestrune.Engine.UI;

namespace Kestrune.Framework.UI;

/// <summary>A toggle that switches the objects of its <see cref="TbToggleGraphic"/> instead of a check mark.</summary>
public class TbToggle : Toggle
{
    public TbToggleGraphic? tbToggleGraphic;

    public override void Awake()
    {
        graphic = null;
        tbToggleGraphic = gameObject.GetComponent<TbToggleGraphic>();
        onValueChanged.AddListener(OnChanged);
    }

    void OnChanged(bool on)
    {
        if (tbToggleGraphic is null) return;
        if (on) tbToggleGraphic.Select();
        else tbToggleGraphic.Unselect();
    }

    public override void OnDestroy()
    {
        base.OnDestroy();
        onValueChanged.RemoveAllListeners();
    }

    public void SetSprite(Sprite? spr) => tbToggleGraphic?.SetSprite(spr);
}
