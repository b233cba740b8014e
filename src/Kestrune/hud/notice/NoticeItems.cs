using Kestrune.Battle;
using Kestrune.Characters;
using Kestrune.Engine;
using Kestrune.Engine.UI;
using Kestrune.Framework.Tables;

namespace Kestrune.Hud;

/// <summary>The lucky-box notice: the common view plus the power-up of the local player's class.</summary>
public sealed class LuckyBoxNotiItem : UICommonNotiItem
{
    public Text? BuffDes;
    /// <summary>Terms of the power-up text, one per character class.</summary>
    public string[] BuffDesTextList = [];

    /// <summary>The local player's class; the round's local player unless a test sets it.</summary>
    public static Func<int> LocalClass = static () =>
        BattleManager.ExistInstance() && BattleManager.I.LocalPlayer is AbstractModelPlayer p ? (int)p.charClass : -1;

    public override void Initialize(NotiInitData data, Transform? parent, string[] args, int maxCount)
    {
        base.Initialize(data, parent, args, maxCount);
        if (BuffDes is null) return;
        int c = LocalClass();
        BuffDes.text = (uint)c < (uint)BuffDesTextList.Length ? NoticeText.Term(BuffDesTextList[c]) : "";
    }
}

/// <summary>A line of the kill log: killer and victim panels (class mark and name); a gas-zone death has no killer mark.</summary>
public sealed class UIKillLogItem : UINotice
{
    public const string GasName = "BattleNotice/user_name_gas";

    public GameObject? killerPnl;
    public GameObject? victimPnl;
    /// <summary>The class marks, one per character class.</summary>
    public Color[] classIcon = [];

    [NonSerialized] IBattleCharacter? _killer;
    [NonSerialized] IBattleCharacter? _victim;
    [NonSerialized] int _maxCount;
    [NonSerialized] int _curIndex;

    public UIKillLogItem() => notiType = NotiType.killLog;

    public void Initialize(IBattleCharacter? killer, IBattleCharacter? victim, Transform? parent, int maxCount)
    {
        Initialize(parent);
        _killer = killer;
        _victim = victim;
        _maxCount = maxCount;
        _curIndex = 0;
        Fill(killerPnl, killer);
        Fill(victimPnl, victim);
    }

    void Fill(GameObject? panel, IBattleCharacter? player)
    {
        if (panel is null) return;
        var image = panel.GetComponentInChildren<Image>(true);
        var text = panel.GetComponentInChildren<Text>(true);
        if (player is null)
        {
            image?.gameObject.SetActive(false);
            if (text is not null) text.text = NoticeText.Term(GasName);
            return;
        }
        int c = player is AbstractModelPlayer m ? (int)m.charClass : -1;
        if (image is not null)
        {
            bool known = (uint)c < (uint)classIcon.Length;
            image.gameObject.SetActive(known);
            if (known) image.color = classIcon[c];
        }
        if (text is not null) text.text = player.AgentName;
    }

    public override void OnAddNewUiNotice(int addNotiType)
    {
        if (addNotiType == (int)NotiType.killLog) _curIndex = PushDown(_curIndex, _maxCount);
    }
}
