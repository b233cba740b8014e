using System.Collections;
using System.Numerics;
using Kestrune.Battle;
using Kestrune.Crafts;
using Kestrune.Effects;
using Kestrune.Engine;
using Kestrune.Framework;
using Kestrune.Framework.Tables;
using Kestrune.Protocol.Game;

namespace Kestrune.Characters;

/// <summary>
/// The base of every battle character (the own one and every other player's and bot's): identity and
/// limits from its battle user, movement values, the main state and the sub-state flags, crowd control,
/// the crafts it carries, the indoor test, the animation hooks and the events it announces on the bus.
/// Damage, death, revive and retirement are in AbstractPlayer.Damage.cs; sub-states in
/// AbstractPlayer.SubState.cs; crafts in AbstractPlayer.Crafts.cs. Main thread only.
/// </summary>
public abstract partial class AbstractPlayer : AbstractModelPlayer, IBattleCharacter, IBuffFactors
{
    public delegate void ChangeHPDelegate(int variationHp);

    public delegate void ChangeLifeDelegate();

    /// <summary>Where hits applied here are reported; the game connection unless a test sets its own.</summary>
    public static IHitReports Reports { get; set; } = new NetBattleHitReports();

    public int PlayerID { get; protected set; }
    public string _agentName = "";
    public int Level;
    public int teamIdx;
    public float rotationLerpValue = 0.1f;
    public float moveSpeed = 1f;
    public float sprintSpeed = 5f;
    public float _addedHpMaxFromItemOnetime;
    public float staminaRecoveryAmount = 1f;
    public float staminaWarningPercent = 0.35f;
    public float sprintCost = 0.5f;
    public float isIndoorCheckVal = 20f;
    public float healthPointMax;
    public float _healthPoint = 2147483648f;
    public float staminaMax;
    public int gearMax;
    [NonSerialized] public SuperArmorEffectMaterialFactory? superamorMaterialFactory;
    [NonSerialized] public InvincibleEffectMaterialFactory? invincibleMaterialFactory;
    [NonSerialized] public List<CRAFT_ID> appliedBuff = [];
    [NonSerialized] public PlayerBuffStatus _buffStatus = new();
    [NonSerialized] public CharacterInitData? CharInitData;
    [NonSerialized] public PlayerState _state_old = PlayerState.Stand;
    [NonSerialized] public PlayerState _state = PlayerState.Stand;
    public bool IsGameOver;
    [NonSerialized] public PlayerSubState _subState;
    public Quaternion _rotationInputX = Quaternion.Identity;
    public Quaternion _rotationX = Quaternion.Identity;
    public Quaternion _rotationY = Quaternion.Identity;
    public ChangeHPDelegate? OnChangeHP;
    public ChangeLifeDelegate? OnChangeLife;
    [NonSerialized] bool _isIndoor;
    [NonSerialized] float _stemina;
    [NonSerialized] public BattlePlaySummary? battleSummary;
    [NonSerialized] public FlameEffectMaterialFactory? flameEffectMaterialFactory;
    public bool isRebindAnimatorWhenStartIdle;
    [NonSerialized] uint _playerCheatState;
    [NonSerialized] protected int _gear;
    [NonSerialized] float _watchedHp = float.NaN;
    [NonSerialized] int _watchedLife = int.MinValue;
    [NonSerialized] bool destroyed;

    /// <summary>The material layers of the glow kinds and the flame, from the character table.</summary>
    public static CharacterSettingsManager? Table => CharacterSettingsManager.ExistInstance() ? CharacterSettingsManager.I : null;

    // ---- creation, start, frame ----

    /// <summary>The character's own rigid body, found once at creation.</summary>
    [NonSerialized] public Kestrune.Engine.Physics.Rigidbody? RigidbodyCache;

    public override void Awake()
    {
        base.Awake();
        RigidbodyCache = GetComponent<Kestrune.Engine.Physics.Rigidbody>();
        CharInitData = Table?.Get(charClass);
        if (CharInitData is null) return;
        flameEffectMaterialFactory = new FlameEffectMaterialFactory(CharacterMaterials.Find(CharInitData.flameMaterial), this);
        craftDic = [];
        craftThrowLst = [];
    }

    public override void Start()
    {
        SetHealthPointFull();
        if (!IsNetConnected) IgEventSystem.I.AddPlayer(PlayerID);
        StartCoroutine(WaitForBattleLoaded());
    }

    static bool IsNetConnected => NetBattleRoom.ExistInstance() && NetBattleRoom.I.IsNetConneted;

    IEnumerator WaitForBattleLoaded()
    {
        yield return null;
        while (!BattleManager.ExistInstance() || !BattleManager.I.IsLoaded) yield return null;
        Activate();
    }

    public override void Update()
    {
        _state_old = _state;
        CheckIndoor();
        WatchValues();
    }

    // The health and life watches run every frame while the object lives, also while the component is disabled.
    void WatchValues()
    {
        if (!float.IsNaN(_watchedHp) && _healthPoint != _watchedHp) OnChangeHP?.Invoke((int)(_healthPoint - _watchedHp));
        _watchedHp = _healthPoint;
        if (battleSummary is null) return;
        if (_watchedLife != int.MinValue && battleSummary.lifeCount != _watchedLife) OnChangeLife?.Invoke();
        _watchedLife = battleSummary.lifeCount;
    }

    public override void OnDestroy()
    {
        destroyed = true;
        Deactivate();
    }

    /// <summary>The object was destroyed (a destroyed character refuses every hit).</summary>
    public bool IsDestroyed => destroyed || !this.Exists();

    public void Deactivate()
    {
        if (CraftManager.ExistInstance()) CraftManager.I.RemovetMineFromOwner(this);
        onCraftStateChangeEvent = null;
        craftDic?.Clear();
        currentCraft = CRAFT_ID.NONE;
    }

    /// <summary>The default weapon in hand and the renderer list rebuilt.</summary>
    public virtual void Activate()
    {
        currentCraft = DefaultCraftID;
        AddCraftWeaponToOwner(GetCraft(DefaultCraftID));
        UpdateRendererComponents();
    }

    /// <summary>Binds the character to its battle user: pose, identity, limits, speeds and statistics.</summary>
    public virtual void Init(GameUserInfo user, Vector3 position, Quaternion rotation)
    {
        enabled = false;
        OnWarp(position, rotation);
        PlayerID = user.Player_id;
        _agentName = user.Name ?? "";
        Level = user.Level;
        teamIdx = user.Team_idx;
        IgEventSystem.I.AddPlayer(PlayerID);
        var status = user.Init_status;
        if (status is not null)
        {
            gearMax = status.Max_gear;
            staminaMax = status.Max_stamina;
            stemina = staminaMax;
            healthPointMax = status.Max_health_point;
            _healthPoint = healthPointMax;
        }
        if (CharInitData is { } d)
        {
            moveSpeed = d.maxWalkSpeed;
            sprintSpeed = d.maxSprintSpeed;
            staminaRecoveryAmount = d.staminaRecoveryAmount;
            staminaWarningPercent = d.staminaWarningPercent;
            sprintCost = d.sprintCost;
        }
        battleSummary = new BattlePlaySummary(this) { lifeCount = user.Life_count, orgLifeCount = user.Life_count };
        _watchedHp = _healthPoint;
        _watchedLife = battleSummary.lifeCount;
    }

    public void OnWarp(Vector3 position, Quaternion rotation) => transform.SetPositionAndRotation(position, rotation);

    /// <summary>Round start: the observer watches; everyone else lowers every weapon and starts its frame step.</summary>
    public virtual void InitWhenStart()
    {
        if (charClass == CHARACTER_CLASS.OBSERVER)
        {
            OnObserver();
            return;
        }
        if (craftDic is not null)
            foreach (var c in craftDic.Values)
                if (c is CraftWeaponBase w) w.UnlinkFromOwner();
        enabled = true;
    }

    public virtual void OnObserver() { }

    // ---- reads ----

    public string AgentName => _agentName;

    public bool IsLocal => IsLocalCharacter;

    /// <summary>This is the local user's own character (the battle room's local player id).</summary>
    protected virtual bool IsLocalCharacter => NetBattleRoom.ExistInstance() && NetBattleRoom.I.LocalPlayerID == PlayerID;

    public bool IsAiPlayer() => NetBattleRoom.ExistInstance() && NetBattleRoom.I.IsAiPlayer(PlayerID);

    public bool IsAlive => _state is not (PlayerState.Dead or PlayerState.Retire);

    public bool IsRetire => _state == PlayerState.Retire;

    public bool isStateChanged => _state_old != _state;

    public PlayerState State
    {
        get => _state;
        set
        {
            if (IsAlive) _state = value;
        }
    }

    public PlayerSubState SubState => _subState;

    public bool IsOnShotOrReload => (_subState & SubStates.Busy) != 0;

    public bool IsSuperArmor => (_subState & PlayerSubState.superArmor) != 0;

    public bool IsItemUseable => (_subState & SubStates.ItemBlocking) == 0;

    public bool IsInvisible => (_subState & PlayerSubState.invisible) != 0 && (_subState & PlayerSubState.detected) == 0;

    public bool isIndoor => _isIndoor;

    public virtual float HealthPoint => IsAlive ? _healthPoint : 0f;

    public float HealthPointMax => healthPointMax;

    public float healthPointPercent => healthPointMax > 0 ? _healthPoint / healthPointMax : 0f;

    public float stemina
    {
        get => _stemina;
        set => _stemina = Math.Clamp(value, 0f, MathF.Max(staminaMax, 0f));
    }

    public float steminaPercent => staminaMax > 0 ? _stemina / staminaMax : 0f;

    public PlayerBuffStatus buffStatus => _buffStatus;

    public float DamageFactor => _buffStatus.Get(PlayerBuffStatus.eStatus.damage);

    public Quaternion rotationX { get => _rotationX; set => _rotationX = value; }

    public Quaternion rotationY { get => _rotationY; set => _rotationY = value; }

    public void RotateX(float degrees) => _rotationInputX = Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * MathF.PI / 180f) * _rotationInputX;

    public void RotateY(float degrees) => _rotationY = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f) * _rotationY;

    public void SetRotationY(float degrees) => SetRotationY(Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f));

    public void SetRotationY(Quaternion rotation)
    {
        _rotationY = rotation;
        transform.rotation = rotation;
    }

    public bool IsCheat(uint bits) => (_playerCheatState & bits) != 0;

    public virtual void SetCheat(uint bits) => _playerCheatState |= bits;

    public virtual void UnsetCheat(uint bits) => _playerCheatState &= ~bits;

    public PlayerCheatState cheatState => (PlayerCheatState)_playerCheatState;

    /// <summary>Moves the animator's object out of sight (kill camera, game over).</summary>
    public void Hide()
    {
        if (animator.Exists()) animator!.transform.localPosition = new Vector3(0f, -100f, 0f);
    }

    public void Show()
    {
        if (animator.Exists()) animator!.transform.localPosition = Vector3.Zero;
    }

    /// <summary>The battle's debug display switched: the own character makes the round's debug panel, which shows itself while it is on.</summary>
    public virtual void SetDebug(bool isDebug)
    {
        if (isDebug && this is LocalPlayer) DebugPlayerInfo.Ensure();
    }

    // ---- indoor ----

    /// <summary>Casts up from the character against the battle's walls; announces a change only.</summary>
    public void CheckIndoor()
    {
        var up = transform.up;
        int mask = BattleManager.ExistInstance() ? BattleManager.I.wallLayers.value : BattleLayers.WallMask;
        bool indoor = Kestrune.Engine.Physics.Physics.Raycast(transform.position + up, up, out _, isIndoorCheckVal, mask);
        if (indoor == _isIndoor) return;
        _isIndoor = indoor;
        FireEvent(eIgEventType.indoor, indoor);
    }

    protected void FireEvent(eIgEventType type, object? data) => IgEventSystem.I.FireEvent(type, PlayerID, data);

    // ---- the battle's views of this character ----

    bool IBattleCharacter.IsLocalPlayer => IsLocal;

    bool IBattleCharacter.IsRetired => IsRetire;

    BattlePlaySummary? IBattleCharacter.PlaySummary => battleSummary;

    IBattlePlaySummary? IBattlePlayer.BattlePlaySummary => battleSummary;

    float IBattlePlayer.healthPoint => _healthPoint;

    public bool InDeadState => _state == PlayerState.Dead;

    public virtual void OnBattleResult(TBattleResult? result) { }

    public float healthPoint => _healthPoint;
}
