/*
 * Shows one player's state and animates changes of HP. Initialize moves the panel to a player: it
 * swaps the event subscriptions and sets both bars level. From then on OnChangeHp only records the
 * direction of a change and the fill to start from, and Update slides the trailing bar towards the
 * current HP frame by frame. The HP number is polled in Update and does not depend on the events,
 * while the life pictures change only through OnChangeLife.
 */
using Kestrune.Battle;
using Kestrune.Engine;
using Kestrune.Engine.Animation;
using Kestrune.Engine.UI;

namespace Kestrune.Hud;

/// <summary>
/// The watched player's panel: the front and back HP bars (the back one coloured by the last change and the
/// other following it), the HP value, the lives, the name and the class portrait. Follows one player at a time.
/// </summary>
public sealed class UIPlayerInfo : MonoBehaviour
{
    public Image? hpProgressBar;
    public Image? hpProgressBarBack;
    public Text? txtKillcount;
    public Text? txtHpProgressCur;
    public Text? txtHpProgressMax;
    /// <summary>
    /// Holds the player's AgentName, written by Initialize.
    /// </summary>
    public Text? txtLvExp;
    public Text? txtLvExpPer;
    public Text? txtLifeCount;
    public Image? portrait;
    public Sprite?[] classPortraitList = [];
    public GameObject? pnlLifeBar;
    /// <summary>The gear counter, shown only while the local player is watched.</summary>
    public GameObject? hudGear;

    public static readonly Color _SubHpBarColor = new(0.95f, 0.04f, 0.04f, 1f);
    public static readonly Color _AddHpBarColor = new(1f, 0.68f, 0f, 1f);

    [NonSerialized] Animator? _animatorFace;
    [NonSerialized] bool _isInit;
    [NonSerialized] IBattleCharacter? _selectedPlayer;
    /// <summary>
    /// Fill of the bar that lags behind, as a share of full HP; Update moves it towards the current
    /// share.
    /// </summary>
    [NonSerialized] float _prevHpPer;
    /// <summary>
    /// 1 after a gain, -1 after a loss, 0 when the bars have met and Update leaves them alone.
    /// </summary>
    [NonSerialized] int _hpChangeFlag;
    [NonSerialized] float cacheHP = -1f;
    [NonSerialized] readonly Action<int> onChangeHp;
    [NonSerialized] readonly Action onChangeLife;

    /// <summary>
    /// Each handler is kept as one delegate, so changing the watched player creates none; an
    /// instance method cannot be bound in a field initializer, hence the constructor.
    /// </summary>
    public UIPlayerInfo()
    {
        onChangeHp = OnChangeHp;
        onChangeLife = OnChangeLife;
    }

    public IBattleCharacter? selectedPlayer => _selectedPlayer;

    public int hpChangeFlag => _hpChangeFlag;

    public override void Start() => _animatorFace = GetComponent<Animator>();

    public void Initialize(IBattleCharacter selected)
    {
        _isInit = true;
        // The former player is let go before the new one is subscribed, so its changes no longer
        // reach this panel, and passing the same player again does not subscribe twice.
        if (_selectedPlayer is IScreenCharacter old)
        {
            old.HpChanged -= onChangeHp;
            old.LifeChanged -= onChangeLife;
        }
        _selectedPlayer = selected;
        hudGear?.SetActive(selected.IsLocalPlayer);
        if (MiniMapController.ExistInstance()) MiniMapController.I.SetFocusTarget(selected.transform);
        if (selected is IScreenCharacter s)
        {
            s.HpChanged += onChangeHp;
            s.LifeChanged += onChangeLife;
        }
        float per = ScreenPlayers.HpPercent(selected);
        if (hpProgressBar is not null) hpProgressBar.fillAmount = per;
        if (hpProgressBarBack is not null) hpProgressBarBack.fillAmount = per;
        _prevHpPer = per;
        // Clearing the flag ends a slide begun for the former player, which would otherwise run on
        // with this one's HP.
        _hpChangeFlag = 0;
        cacheHP = Hp(selected);
        ScreenText.SetInt(txtHpProgressCur, (int)cacheHP);
        OnChangeLife();
        if (txtLvExp is not null) txtLvExp.text = selected.AgentName;
        int cls = ScreenPlayers.ClassIndex(ScreenPlayers.Class(selected), classPortraitList.Length);
        // A negative index leaves the portrait as it was.
        if (portrait is not null && cls >= 0) portrait.sprite = classPortraitList[cls];
    }

    static float Hp(IBattleCharacter p) => p is IScreenCharacter s ? s.HealthPoint : p.healthPoint;

    public void OnChangeLife()
    {
        if (_selectedPlayer is null || pnlLifeBar is null) return;
        int lives = _selectedPlayer.PlaySummary?.lifeCount ?? 0;
        var bar = pnlLifeBar.transform;
        for (int i = 0; i < bar.childCount; i++)
        {
            // Child i is the picture for i + 1 lives and is shown alone: 3 lives turn on child 2.
            // Zero or fewer lives fall back to child 0, and more lives than children show none.
            bool on = lives == i + 1 || (lives <= 0 && i == 0);
            var child = bar.GetChild(i).gameObject;
            if (child.activeSelf != on) child.SetActive(on);
        }
    }

    /// <summary>
    /// Expects the HP to have changed already, since the starting fill is found by taking the
    /// change back out. A change of 0 keeps the flag and colour.
    /// </summary>
    public void OnChangeHp(int variationHp)
    {
        if (_selectedPlayer is null) return;
        if (variationHp > 0)
        {
            _hpChangeFlag = 1;
            if (hpProgressBarBack is not null) hpProgressBarBack.color = _AddHpBarColor;
        }
        else if (variationHp < 0)
        {
            _hpChangeFlag = -1;
            if (hpProgressBarBack is not null) hpProgressBarBack.color = _SubHpBarColor;
            _animatorFace?.SetTrigger("tgrHit");
        }
        float max = _selectedPlayer is IScreenCharacter s ? s.HealthPointMax : 0f;
        // At 70 of 100 HP after a change of -30 the slide starts from (70 + 30) / 100 = 1. A
        // second hit restarts it from the HP just before that hit, not from where the bar had got
        // to.
        _prevHpPer = max > 0f ? (Hp(_selectedPlayer) - variationHp) / max : 0f;
    }

    public override void Update()
    {
        if (!_isInit || _selectedPlayer is not { } p || !BattleManager.ExistInstance() || p.PlaySummary is null) return;
        float hp = Hp(p);
        if (hp != cacheHP)
        {
            cacheHP = hp;
            ScreenText.SetInt(txtHpProgressCur, (int)hp);
        }
        if (_hpChangeFlag == 0 || hpProgressBar is null || hpProgressBarBack is null) return;
        float per = ScreenPlayers.HpPercent(p);
        float k = Time.smoothDeltaTime * 5f;
        // Covers a share of the remaining gap each frame, about 8% at 60 frames a second. The
        // clamp makes a frame longer than 0.2 s land on the target instead of shooting past it.
        _prevHpPer += (per - _prevHpPer) * Math.Clamp(k, 0f, 1f);
        if (_hpChangeFlag > 0)
        {
            // On a gain the back bar jumps ahead and the front one climbs to it; on a loss the
            // front bar drops at once and the back one sinks after it.
            hpProgressBarBack.fillAmount = per;
            hpProgressBar.fillAmount = _prevHpPer;
        }
        else
        {
            hpProgressBar.fillAmount = per;
            hpProgressBarBack.fillAmount = _prevHpPer;
        }
        // The steps shrink with the gap and might never quite close it, so a gap under 0.001
        // counts as settled.
        if (MathF.Abs(hpProgressBar.fillAmount - hpProgressBarBack.fillAmount) < 0.001f) _hpChangeFlag = 0;
    }
}
