using Kestrune.Crafts;
using Kestrune.Engine;
using Kestrune.Engine.Localization;
using Kestrune.Engine.UI;
using Kestrune.Protocol.Game;

namespace Kestrune.Screens;

/// <summary>A cell of the equipped-crafts panel: the craft in one slot of the current class, with its level.</summary>
public sealed class TbScrollWindow_CraftEquipItemComponent : MonoBehaviour
{
    public Localize title = null!;
    public Text level = null!;
    public Image icon = null!;
    public Button? button;

    /// <summary>The cell's slot index.</summary>
    public int localIndex;
    public Action<int, CRAFT_ID>? selectCraftDelegate;
    public CRAFT_ID craftId = CRAFT_ID.NONE;
    int shownLevel = -1;

    public override void Start() => button?.onClick.AddListener(OnClick);

    /// <summary>Shows the craft when the table has it, else hides the cell; the level text follows either way.</summary>
    public void Setup(CRAFT_ID craftId, int level)
    {
        this.craftId = craftId;
        var record = craftId != CRAFT_ID.NONE && CraftSettingsManager.ExistInstance() ? CraftSettingsManager.I.Get(craftId) : null;
        if (record is not null)
        {
            gameObject.SetActive(true);
            title.SetTerm(CraftSettingsManager.GetCraftNameKey(craftId));
            ScreenIcons.Show(icon, record.icon);
        }
        else
        {
            gameObject.SetActive(false);
        }
        if (shownLevel != level) this.level.text = CraftTexts.Level(shownLevel = level);
    }

    public void OnClick() => selectCraftDelegate?.Invoke(localIndex, craftId);
}
