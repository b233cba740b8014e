using Kestrune.Engine.UI;

namespace Kestrune.Framework.UI;

/// <summary>A toggle group of its direct children, addressed by index.</summary>
public class TbToggleGroup : ToggleGroup
{
    public Toggle[]? toggles;

    public override void Awake() => Init();

    /// <summary>Once: takes the toggle of each direct child in order, puts it into this group and switches it off.</summary>
    /// <exception cref="InvalidOperationException">A direct child carries no toggle (a template fault).</exception>
    public void Init()
    {
        if (toggles is not null) return;
        var t = transform;
        var list = new Toggle[t.childCount];
        for (int i = 0; i < list.Length; i++)
        {
            var child = t.GetChild(i);
            var toggle = child.gameObject.GetComponent<Toggle>()
                ?? throw new InvalidOperationException("TbToggleGroup '" + name + "': child '" + child.name + "' has no toggle.");
            toggle.group = this;
            toggle.isOn = false;
            list[i] = toggle;
        }
        toggles = list;
    }

    public Toggle[] Toggles
    {
        get
        {
            Init();
            return toggles!;
        }
    }

    /// <summary>The first toggle that is on, -1 when none is; a negative value switches all off.</summary>
    public int selectedToggleIndex
    {
        get
        {
            var all = Toggles;
            for (int i = 0; i < all.Length; i++)
                if (all[i].isOn) return i;
            return -1;
        }
        set
        {
            var all = Toggles;
            if (value < 0) SetAllTogglesOff();
            else all[value].isOn = true;
        }
    }

    public bool interactable
    {
        set
        {
            foreach (var t in Toggles) t.interactable = value;
        }
    }
}
