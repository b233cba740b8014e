/*
 * Shows the outcome of a battle in popups, with texts and objects that may each be missing from a
 * layout. The reward popup pulls its data from the battle's result on its first enable and passes
 * one reward, or null, to SetItemObject per position. The win and lose popups instead receive
 * their values by position in the parameters of Init, the lose popup adding a fifth one that
 * selects its buttons.
 */
using System.Globalization;
using Kestrune.Engine;
using Kestrune.Engine.UI;
using Kestrune.Framework.Tables;
using Kestrune.Framework.UI;
using Kestrune.Net;
using Kestrune.Protocol.Game;

namespace Kestrune.Hud;

/// <summary>The reward popup: one position per reward of the battle, each with its effect; positions beyond the rewards are hidden.</summary>
public sealed class PopupBattleReward : AbstractPopup
{
    public Text? title;
    public Text? des;
    public GameObject?[] rewardObjectList = [];
    public GameObject?[] rewardEffectObjectList = [];
    [NonSerialized] bool filled;

    public override void OnEnable()
    {
        // Filled on the first enable only, so the battle result has to be in place by then.
        // Without one the title gets rank 0, the description gets 0 rewards and the positions are
        // hidden.
        if (filled) return;
        filled = true;
        var result = ScreenPlayers.Battle?.BattleResultInfo;
        var list = result?.Reward?.Reward_list ?? [];
        int rank = result?.Info?.Rank ?? 0;
        if (title is not null) title.text = ScreenTerms.Format("Label/RewardPopupTitle", rank.ToString(CultureInfo.InvariantCulture));
        // The count is that of the rewards, not of the positions: five rewards in a layout of
        // three read as 5 while three are shown.
        if (des is not null) des.text = ScreenTerms.Format("Label/RewardPopupDes", list.Count.ToString(CultureInfo.InvariantCulture));
        for (int i = 0; i < rewardObjectList.Length; i++)
        {
            var entry = i < list.Count ? list[i] : null;
            if (rewardObjectList[i] is { } slot) SetItemObject(slot, entry);
            // The effect list may be shorter than the reward list; a position without an effect
            // entry still shows its reward.
            if (i < rewardEffectObjectList.Length) rewardEffectObjectList[i]?.SetActive(entry is not null);
        }
    }

    /// <summary>
    /// Fills one position by child index, not by name, so reordering the children of the template
    /// breaks it. Under the first child, child 1 holds the icon, child 3 of child 2 the name and
    /// child 3 the count.
    /// </summary>
    public static void SetItemObject(GameObject itemObject, InvenItemInfo? itemInfo)
    {
        if (itemInfo is null)
        {
            itemObject.SetActive(false);
            return;
        }
        // Without the item table a placeholder item is built, so the position still appears with
        // the unknown-item name and the right count.
        var item = ItemSettingsManager.ExistInstance()
            ? ItemSettingsManager.I.GetItemInfo(itemInfo.Item_id)
            : new ItemBasicInfo { itemID = itemInfo.Item_id, term = "Label/UnknownItem", name = ScreenTerms.Text("Label/UnknownItem") };
        itemObject.SetActive(true);
        var body = Child(itemObject.transform, 0);
        if (Child(body, 1)?.GetComponent<Image>() is { } image) Kestrune.Screens.ScreenIcons.Show(image, item.uiIcon);
        if (Child(Child(body, 2), 3)?.GetComponent<Text>() is { } name)
            name.text = CraftCardItemInfo.IsCardItemId(itemInfo.Item_id) ? ScreenTerms.Text(item.term + "_REWARD") : item.name;
        if (Child(body, 3)?.GetComponent<Text>() is { } count) count.text = itemInfo.Count.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Gives null for a null parent or an index past the children, which lets lookups be nested and
    /// a layout lacking a node skip that part.
    /// </summary>
    static Transform? Child(Transform? t, int index) => t is not null && index < t.childCount ? t.GetChild(index) : null;
}

/// <summary>The win popup of the list; no flow of the battle shows it.</summary>
public class PopupWin : AbstractPopup
{
    public Text? lank;
    public Text? killCount;
    public Text? headShotCount;
    public Text? hitCount;
    public GameObject? objSharingBtn;

    public override void Init(object?[] @params)
    {
        base.Init(@params);
        // A parameter that was not passed leaves its text as the layout has it.
        if (@params.Length > 0 && lank is not null) lank.text = GetParamString(0);
        if (@params.Length > 1 && killCount is not null) killCount.text = GetParamString(1);
        if (@params.Length > 2 && headShotCount is not null) headShotCount.text = GetParamString(2);
        if (@params.Length > 3 && hitCount is not null) hitCount.text = GetParamString(3);
        if (UIBattleScene.ExistInstance() && UIBattleScene.I.GetComponent<TBReplayRecorder>() is { } recorder)
        {
            // The recording is finished before IsRecorded is read, since that answer decides
            // whether the sharing button appears.
            recorder.RecFinish();
            objSharingBtn?.SetActive(recorder.IsRecorded);
        }
    }
}

/// <summary>The lose popup of the list; no flow of the battle shows it.</summary>
public sealed class PopupLose : PopupWin
{
    public GameObject? btnClose0;
    public GameObject? btnClose1;
    public GameObject? btnObserve;

    public override void Init(object?[] @params)
    {
        base.Init(@params);
        // A missing fifth parameter, or one that is not a bool, counts as false and gives the
        // second close button together with the observe button.
        bool closeOnly = @params.Length > 4 && @params[4] is true;
        btnClose0?.SetActive(closeOnly);
        btnClose1?.SetActive(!closeOnly);
        btnObserve?.SetActive(!closeOnly);
    }

    public void OnBtnObserveStartClick() => FireEvent(1, null);
}
