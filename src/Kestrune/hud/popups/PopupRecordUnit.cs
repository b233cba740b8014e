/*
 * Fills one line of the record popup from a RecordUnit and passes animator state entries on to the
 * battle screen. The line looks up its child texts and icon once, from Awake or from init,
 * whichever runs first, so init does not depend on Awake. The animator hook shares no state with
 * the line; it only reaches UIBattleScene's callback.
 */
using Kestrune.Engine;
using Kestrune.Engine.Animation;
using Kestrune.Engine.UI;
using Kestrune.Framework;

namespace Kestrune.Hud;

public enum PopupRecordUnitType
{
    Kill = 0,
    Hit = 1,
    Death = 2,
    LuckyBox = 3,
    FirstKill = 4,
    TotalPoint = 5,
    Craft1 = 6,
    Craft2 = 7,
    Craft3 = 8,
    Craft4 = 9,
}

/// <summary>What one record line shows.</summary>
public sealed class RecordUnit
{
    public Sprite? icon;
    public bool isNewRecord;
    public string title = "";
    public string desc1 = "";
    public string desc2 = "";
    /// <summary><see cref="desc1"/> carries size markup.</summary>
    public bool isRichText;
}

/// <summary>One line of the record popup: its value text ("Des1"), an optional second text ("Des2") and icon ("Icon").</summary>
public sealed class PopupRecordUnit : MonoBehaviour
{
    public PopupRecordUnitType recordType;
    [NonSerialized] Text? _des1Text;
    [NonSerialized] Text? _des2Text;
    [NonSerialized] Image? _icon;
    [NonSerialized] bool found;

    public override void Awake() => Find();

    void Find()
    {
        if (found) return;
        found = true;
        _des1Text = GameObjectFinder.Find(gameObject, "Des1")?.GetComponent<Text>()
            ?? throw new InvalidOperationException("The record line '" + name + "' has no 'Des1' text.");
        _des2Text = GameObjectFinder.Find(gameObject, "Des2")?.GetComponent<Text>();
        _icon = GameObjectFinder.Find(gameObject, "Icon")?.GetComponent<Image>();
    }

    /// <summary>
    /// Null until Find has run; after a successful lookup it holds the text, since a missing 'Des1'
    /// throws.
    /// </summary>
    public Text? Des1 => _des1Text;

    public void init(RecordUnit unit)
    {
        Find();
        _des1Text!.supportRichText = unit.isRichText;
        _des1Text.text = unit.desc1;
        if (_des2Text is not null)
        {
            // Emptied first, so a line reused for a record without a second text does not keep the
            // previous one.
            _des2Text.text = "";
            if (unit.desc2.Length != 0) _des2Text.text = unit.desc2;
        }
        // A unit without an icon leaves the sprite as it is, so a reused line goes on showing its
        // last icon.
        if (_icon is not null && unit.icon is not null) _icon.sprite = unit.icon;
    }
}

/// <summary>The hook on the record popup's animator states: each entry reaches the battle screen's callback.</summary>
public sealed class PopupRecodeAnimationEvent : StateMachineBehaviour
{
    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (UIBattleScene.ExistInstance()) UIBattleScene.I.OnPopupRecodeAniEnterEvent?.Invoke(stateInfo);
    }
}

public delegate void DeliegatePopupRecodeAnimationEvent(AnimatorStateInfo stateInfo);
