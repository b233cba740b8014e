/*
 * Keeps a tag at a player's place on screen and runs its HP bar. Initialize with a player must
 * come before Play, because Place does nothing without a target. SetProgress only stores the HP
 * share; Place, called by Play and Update, draws it along with position, trail and numbers. Place
 * also clears isShow when the player is behind the viewer, which makes Play stop early and Update
 * switch the object off, and Play is what sets it again.
 */
using System.Globalization;
using System.Numerics;
using Kestrune.Battle;
using Kestrune.Characters;
using Kestrune.Effects;
using Kestrune.Engine;
using Kestrune.Engine.Animation;
using Kestrune.Engine.UI;
using Kestrune.Framework;

namespace Kestrune.Hud;

/// <summary>
/// The name tag and HP bar over a remote player ("enemyHpBar"): placed each frame at the screen point above the
/// player, hidden while the player is behind the viewer; the bar shows for <see cref="playTime"/> after a hit,
/// with a trail that follows the HP.
/// </summary>
public sealed class UIHpProgress : UIEffect
{
    public const string EffectName = "enemyHpBar";
    public static readonly Vector3 DefaultOffset = new(0f, 2f, 0.3f);

    public Animator? animator;
    public float progressSpeed = 5f;
    public Image? imgProgress;
    public Image? imgProgressReduce;
    public Text? txtName;
    public Text? killCount;
    public Text? txtHp;
    public Text? txtDmg;
    public GameObject? ProgressBar;
    public GameObject? NameTag;
    public GameObject? NameText;
    public GameObject? Maker;

    [NonSerialized] Vector3 _offset;
    [NonSerialized] IBattleCharacter? _player;
    [NonSerialized] public Transform? targetPlayer;
    [NonSerialized] public string AgentName = "";
    [NonSerialized] float _progress = 1f;
    [NonSerialized] float _lifeTime;
    [NonSerialized] public bool isShow;
    [NonSerialized] int shownHp = int.MinValue, shownMax = int.MinValue;

    public float progress => _progress;

    public override void Initialize()
    {
        base.Initialize();
        ProgressBar?.SetActive(false);
        NameTag?.SetActive(false);
    }

    public void Initialize(IBattleCharacter player, int charClass, string agentName, Vector3 offset)
    {
        _player = player;
        targetPlayer = player.transform;
        AgentName = agentName;
        _offset = offset;
        var layers = EffectManager.ExistInstance() ? EffectManager.I.uiEffectLayerList : null;
        // An index outside the layer list, negative ones included through the uint cast, logs an
        // error and keeps the current parent; without an EffectManager the parent is kept
        // silently.
        if (layers is not null && (uint)effectlayerIndex < (uint)layers.Count) transform.SetParent(layers[effectlayerIndex], false);
        else if (layers is not null) CDebug.LogError(BadLayer + gameObject.name);
        if (txtName is not null) txtName.text = agentName;
        if (imgProgress is not null) imgProgress.fillAmount = _progress;
        if (killCount is not null) killCount.text = "0";
    }

    public void SetProgress(float p) => _progress = p;

    public void Play(int kills, bool isOnlyName, float dmg, bool isShowMaker, bool isTeam)
    {
        isShow = true;
        // Positions the tag before it is switched on, so it does not appear at its old spot. Zero
        // time leaves the trail unmoved, and the call may clear isShow, which the next line
        // checks.
        Place(0f);
        if (!isShow) return;
        gameObject.SetActive(true);
        // The count is written only when name tag and bar are not both showing already, so it
        // holds still through a run of hits.
        if (killCount is not null && !(NameTag is { activeSelf: true } && ProgressBar is { activeSelf: true }))
            killCount.text = kills.ToString(CultureInfo.InvariantCulture);
        NameTag?.SetActive(true);
        Maker?.SetActive(isShowMaker);
        NameText?.SetActive(!isShowMaker);
        if (isTeam && txtName is not null) txtName.color = new Color(0f, 0f, 1f, 1f);
        // A name-only call leaves the bar's timer alone, so a bar already showing runs out as
        // before.
        if (isOnlyName) return;
        _lifeTime = playTime;
        ProgressBar?.SetActive(true);
        if (animator is not null && animator && animator.runtimeAnimatorController is not null) animator.SetTrigger("Hit");
        // Damage 12.5 shows "-12.5"; zero or less clears the text.
        if (txtDmg is not null) txtDmg.text = dmg > 0f ? "-" + dmg.ToString(CultureInfo.InvariantCulture) : "";
    }

    public override void Update()
    {
        float dt = Time.smoothDeltaTime;
        _lifeTime -= dt;
        // Only the bar times out; the name tag stays.
        if (_lifeTime < 0f && ProgressBar is { activeSelf: true }) ProgressBar.SetActive(false);
        if (targetPlayer is null || !targetPlayer) return;
        Place(dt);
        if (!isShow) gameObject.SetActive(false);
    }

    void Place(float dt)
    {
        if (targetPlayer is null || !targetPlayer) return;
        // The offset turns with the player, so its z part stays along the player's own forward
        // axis.
        var w = targetPlayer.position + Vector3.Transform(_offset, targetPlayer.rotation);
        if (HudView.ScreenPoint(w) is { } s && _rectTransform is not null) HudView.Place(_rectTransform, new Vector2(s.X, s.Y));
        if (imgProgress is not null) imgProgress.fillAmount = _progress;
        // Closes a share of the gap: at speed 5 and 0.02 s that is a tenth, so a trail at 1 with
        // HP at 0.5 moves to 0.95. The cap of 1 stops a long frame from overshooting.
        if (imgProgressReduce is not null) imgProgressReduce.fillAmount += (_progress - imgProgressReduce.fillAmount) * MathF.Min(1f, progressSpeed * dt);
        if (_player is AbstractPlayer p) ShowHp((int)p.healthPoint, (int)p.healthPointMax);
        if (HudView.Viewer is { } viewer && viewer)
        {
            var d = new Vector3(w.X, 0f, w.Z) - new Vector3(viewer.position.X, 0f, viewer.position.Z);
            // Heights are dropped, so only the horizontal direction counts: a negative dot product
            // means more than 90 degrees off the viewer's facing. The length test avoids
            // normalizing a zero vector when both stand on one spot.
            if (d.LengthSquared() > 1e-12f && Vector3.Dot(viewer.forward, Vector3.Normalize(d)) < 0f)
            {
                // The next Update takes this below zero and closes the bar.
                _lifeTime = 0f;
                isShow = false;
            }
        }
    }

    // " HP / max", formatted only when a value changes.
    void ShowHp(int hp, int max)
    {
        if (txtHp is null || (hp == shownHp && max == shownMax)) return;
        shownHp = hp;
        shownMax = max;
        txtHp.text = HpText(hp, max);
    }

    // PERF: the tag changes with every hit on its player: each " HP / max" text is made once and kept, per maximum
    // (main thread only). A maximum out of the usual range is formatted each time.
    const int MaxKeptMaximum = 10_000;
    /// <summary>
    /// Shared by all tags: the key is the maximum, the array index the HP.
    /// </summary>
    static readonly Dictionary<int, string?[]> hpTexts = [];

    static string HpText(int hp, int max)
    {
        // Also guards the array index below, since HP above the maximum would fall outside the
        // array.
        if (max < 0 || max > MaxKeptMaximum || hp < 0 || hp > max) return FormatHp(hp, max);
        // One slot for each value from 0 to max, so a maximum of 100 takes 101; the texts are
        // filled in on first use.
        if (!hpTexts.TryGetValue(max, out var texts)) hpTexts[max] = texts = new string?[max + 1];
        return texts[hp] ??= FormatHp(hp, max);
    }

    static string FormatHp(int hp, int max) =>
        " " + hp.ToString(CultureInfo.InvariantCulture) + " / " + max.ToString(CultureInfo.InvariantCulture);

    public void Stop()
    {
        _lifeTime = 0f;
        ProgressBar?.SetActive(false);
        gameObject.SetActive(false);
    }
}
