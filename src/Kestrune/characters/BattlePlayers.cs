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
/// The local user's own character as far as the battle rules need it: gear, the game-over pose, the
/// debug keys. Movement, camera, input and the state stream come with the local player's own steps.
/// </summary>
public partial class LocalPlayer : AbstractPlayer, ILocalBattlePlayer
{
    protected override bool IsLocalCharacter => true;

    public override void Awake()
    {
        base.Awake();
        tag = BattleLayers.TagPlayer;
        MotionAwake();
    }

    public override void Start()
    {
        base.Start();
        MotionStart();
        PlaySprintLines();
    }

    /// <summary>The speed lines over the view while the own character sprints, drawn by the UI-effect camera.</summary>
    void PlaySprintLines()
    {
        if (!EffectManager.ExistInstance() || EffectManager.I.Instantiate<PlayerStateEffect>(EffectTemplates.SprintLines) is not { } lines) return;
        if (!EffectManager.I.PutUnderUiEffectCamera(lines))
        {
            lines.Release();
            return;
        }
        lines.Play(this);
        _sprintLines = lines;
    }

    [NonSerialized] PlayerStateEffect? _sprintLines;

    public override void OnDestroy()
    {
        base.OnDestroy();
        // The lines outlive no character: back to their pool, free for the next round's.
        if (_sprintLines.Exists()) _sprintLines!.Release();
        _sprintLines = null;
    }

    public override void Update()
    {
        StepSounds();
        base.Update();
        BindScreen();
        MotionUpdate(Time.smoothDeltaTime);
    }

    public override void FixedUpdate() => KeyDownEvent();

    public override void OnDead(int attacker_id, bool isGameOver, CRAFT_ID craftID)
    {
        if (IsGameOver) return;
        SetAsDefaultWeapon();
        base.OnDead(attacker_id, isGameOver, craftID);
        OnBtnAimCancelDown(null, null);
        MotionDead(attacker_id, isGameOver, craftID);
    }

    /// <summary>
    /// Retires at once unless a kill camera for a registered killer runs; then the camera's end retires.
    /// </summary>
    public override void OnRetire(int attackerUserID)
    {
        bool killer = attackerUserID != 0 && BattleManager.ExistInstance() && BattleManager.I.GetPlayerWithPlayerID(attackerUserID) is not null;
        if (killer && deadCamRunning)
        {
            IsGameOver = true;
            return;
        }
        RetireImpl();
    }

    /// <summary>Gear found or earned: claimed from the server, whose total the own count takes.</summary>
    public void AddGear(int amount, GearType type) => ObtainGear(amount, type);

    /// <summary>A shield's block: kill gear, its souls flying from the craft.</summary>
    public override void AddGear(Vector3 from, int amount) => AddGear(from, amount, GearType.kill);

    public override void CollectHitGear(Vector3 at, int amount) => AddGear(at, amount, GearType.kill);

    /// <summary>Gear taken at a place: a soul per ten (rounded up) flies from there to the own character, then it is claimed.</summary>
    public void AddGear(Vector3 position, int amount, GearType gearType)
    {
        int souls = (int)MathF.Ceiling(amount / 10f);
        if (souls > 0 && EffectManager.ExistInstance())
        {
            string name = GearMapController.ExistInstance() ? GearMapController.I.soulGrupEffectName : SoulTemplates.Group;
            EffectManager.I.Instantiate<SoulEffectGroup>(name)?.Play(position, transformForAutoTarget, souls);
        }
        ObtainGear(amount, gearType);
    }

    public const string EndInvincibleName = "OnEndInvincible";

    /// <summary>
    /// The server's revive: held while the kill camera runs (its end applies it), else back at the spawn
    /// point, controls reset, and invincible for the battle's revive time.
    /// </summary>
    public override void OnRevive(int regen_idx)
    {
        if (deadCamRunning)
        {
            regen_idx_from_server = regen_idx;
            return;
        }
        base.OnRevive(regen_idx);
        MotionRevive();
        if (BattleManager.ExistInstance())
        {
            int lives = battleSummary?.lifeCount ?? 0;
            BattleManager.I.ShowNoti(lives == 1 ? "notiText1" : "notiText0", 1, 2, ReviveNoticeArgs(lives), Vector3.Zero, Quaternion.Identity);
        }
        SetInvincible(BattleManager.ExistInstance() ? BattleManager.I.InvincibleTimeWhenRevive : 3f);
    }

    // PERF: the revive notice's arguments by the lives left, made once each: a queued notice only reads them.
    static readonly string[] lastLifeArgs = ["", "", "", "", ""];
    static readonly string[]?[] reviveArgsByLives = new string[]?[16];

    internal static string[] ReviveNoticeArgs(int lives)
    {
        if (lives == 1) return lastLifeArgs;
        if ((uint)lives >= (uint)reviveArgsByLives.Length) return [lives.ToString(System.Globalization.CultureInfo.InvariantCulture), "", "", "", ""];
        return reviveArgsByLives[lives] ??= [lives.ToString(System.Globalization.CultureInfo.InvariantCulture), "", "", "", ""];
    }

    public override void OnBattleResult(TBattleResult? result)
    {
        if (result is not null && BattleManager.ExistInstance()) BattleManager.I.BattleResult(result);
    }

    public void ShowGameOverPose(Vector3 position, float yaw, bool isVictory)
    {
        gameObject.SetActive(true);
        Show();
        transform.SetPositionAndRotation(position, Engine.Quat.Euler(0f, yaw, 0f));
        SetBool("isVictory", isVictory);
        SetBool("isEndBattle", true);
        SetTrigger("tgrChangeCraft");
    }

    public void AddHealthPointCheat(float amount)
    {
        if (!IsAlive) return;
        if (healthPoint == healthPointMax)
        {
            healthPointMax += amount;
            _healthPoint = healthPointMax;
        }
        else
        {
            _healthPoint = MathF.Min(_healthPoint + amount, healthPointMax);
        }
    }

    public void RandomWarp()
    {
        if (BattleManager.ExistInstance() && BattleManager.I.GetRandomSpawnTransform() is { } at) OnWarp(at.position, at.rotation);
    }

    public void CooltimeReset()
    {
        if (craftDic is null) return;
        foreach (var c in craftDic.Values) c.ResetCooltime();
    }
}

/// <summary>Every other player's and every bot's character: hit colliders, and the relayed invincibility.</summary>
public partial class RemotePlayer : AbstractPlayer
{
    public override void Awake()
    {
        base.Awake();
        tag = BattleLayers.TagEnemy;
        // Degrees per 60th of a second: a received turn of a half circle is made in a quarter second.
        rotationLerpValue = RemoteTurnDegrees;
    }

    ColliderMaker? Colliders => GetComponent<ColliderMaker>();

    /// <summary>The character's navigation obstacle; a bot driven here switches it off while its agent walks it.</summary>
    public Kestrune.Engine.Navigation.NavMeshObstacle? navMeshObstacle => GetComponent<Kestrune.Engine.Navigation.NavMeshObstacle>();

    /// <summary>Horizontal smoothing rate of received positions, per second.</summary>
    public float posSyncLeprVal = 10f;

    /// <summary>A pose this far away before the first received one is reached by a snap.</summary>
    public const float SnapDistance = 10f;

    public const float FallSpeed = 9.81f;

    public const float RemoteTurnDegrees = 12f;

    [NonSerialized] float _lastStickGroundTime;
    [NonSerialized] float _timeStemp;
    [NonSerialized] float _totalLatency;
    [NonSerialized] int _receivedTimes;
    [NonSerialized] public float lastLatency;
    [NonSerialized] public float rotationSpeed;
    [NonSerialized] public Vector3 target_position;
    [NonSerialized] public Quaternion target_rotation = Quaternion.Identity;

    public override void Init(GameUserInfo user, Vector3 position, Quaternion rotation)
    {
        base.Init(user, position, rotation);
        target_position = position;
        target_rotation = rotation;
    }

    public void SetState(PlayerState state) => State = state;

    public override void SnapToTargetPosition() => transform.position = target_position;

    /// <summary>
    /// The steps others hear: asked every frame while walking or sprinting, following the character (the
    /// step groups ignore requests while they play); a sprint shows on the minimap. A change of state from
    /// walking or sprinting stops every sound on the character.
    /// </summary>
    void StepSounds()
    {
        // Stopped before the new state's steps start: stopping after would cut the first one.
        if (_state != _state_old && _state_old is PlayerState.Walk or PlayerState.Sprint) BattleParts.Sound.StopAt(transform);
        if (_state is PlayerState.Walk or PlayerState.Sprint && CharInitData?.soundSetup.Steps is { } steps
            && LocalPlayer.StepName(steps, _state == PlayerState.Walk ? 3 : 4) is { } step)
            BattleParts.Sound.PlayFollowing(step, transform);
        if (_state == PlayerState.Sprint) MiniMapMarks.Current?.ShowMinimapItem(MiniMapItemKind.enemy, transform, 0f, 2f);
    }

    public override void MoveSync(Vector3 position, Quaternion rotation)
    {
        float now = Time.realtimeSinceStartup;
        float dt = _receivedTimes == 0 ? 0.2f : now - _timeStemp;
        _receivedTimes++;
        _totalLatency += dt;
        lastLatency = dt;
        if (dt > 0 && _totalLatency > 0) rotationSpeed = Engine.Quat.Angle(transform.rotation, target_rotation) / (_totalLatency / _receivedTimes);
        _timeStemp = now;
        target_position = position;
        target_rotation = rotation;
    }

    public override void Update()
    {
        if (!IsAlive)
        {
            float now = Time.realtimeSinceStartup;
            if (now - _lastStickGroundTime > 0.2f)
            {
                StickToGraound();
                _lastStickGroundTime = now;
            }
        }
        else if ((_subState & PlayerSubState.ignoreSync) != 0) return;
        StepSounds();
        base.Update();
        FollowTarget(Time.smoothDeltaTime);
    }

    /// <summary>
    /// Glides toward the last received pose: x and z by a lerp of <see cref="posSyncLeprVal"/> per second,
    /// y at the fall speed at most, the turn by at most <c>rotationLerpValue</c> degrees per 60th of a second.
    /// Only before the first received pose is a far target reached by a snap.
    /// </summary>
    public void FollowTarget(float dt)
    {
        var at = transform.position;
        if ((target_position - at).Length() >= SnapDistance && lastLatency <= 0f)
        {
            transform.SetPositionAndRotation(target_position, target_rotation);
            return;
        }
        float f = Math.Clamp(dt * posSyncLeprVal, 0f, 1f);
        var flat = Vector3.Lerp(at, target_position, f);
        float y = MoveTowards(at.Y, target_position.Y, FallSpeed * dt);
        var turn = Engine.Quat.RotateTowards(transform.rotation, target_rotation, rotationLerpValue * 60f * dt);
        transform.SetPositionAndRotation(new Vector3(flat.X, y, flat.Z), turn);
    }

    static float MoveTowards(float from, float to, float step) => MathF.Abs(to - from) <= step ? to : from + MathF.Sign(to - from) * step;

    /// <summary>Settles the target on the ground below it (dead and retired characters).</summary>
    public void StickToGraound()
    {
        int mask = BattleManager.ExistInstance() ? BattleManager.I.wallLayers.value : BattleLayers.WallMask;
        if (Kestrune.Engine.Physics.Physics.Raycast(target_position + new Vector3(0f, 0.75f, 0f), -Vector3.UnitY, out var hit, 100f, mask))
            target_position = hit.point + new Vector3(0f, 0.05f, 0f);
    }

    public override void OnChangeCraft(CraftBase craft, long changeTime)
    {
        if (craft.type != CraftType.Buff && craft.craftID != currentCraft)
        {
            SetInteger("nCraftID", (int)craft.craftAnimationID);
            SetTrigger("tgrChangeCraft");
        }
        switch (craft.craftAnimationID)
        {
            case CRAFT_ANIMATION_ID.EXPLOSION_MINE or CRAFT_ANIMATION_ID.SPECIAL_ARROW or CRAFT_ANIMATION_ID.REMOTE_MINE:
                SetTrigger("tgrThrowing");
                CreateCraft(craft.craftID);
                break;
            case CRAFT_ANIMATION_ID.NONE:
                break;
            default:
                ChangeWeaponCraft(craft.craftID);
                break;
        }
    }

    public override void OnSubCraftStart(CraftBase craft, long useTime)
    {
        if (craft is CraftBuffBase buff) buff.StartBuffNetwork(this, useTime);
        else if (craft is CraftActionBuffBase action) action.StartBuffNetwork(this, useTime);
        else CDebug.LogError("call dravo!! #OnSubCraftStart");
    }

    public override void OnSubCraftEnd(CraftBase craft, long useTime)
    {
        if (craft is CraftBuffBase buff) buff.EndBuffNetwork(this, useTime);
        else if (craft is CraftActionBuffBase action) action.EndBuffNetwork(this, useTime);
        else CDebug.LogError("call dravo!! #OnSubCraftEnd");
    }

    public override void OnDead(int attacker_id, bool isGameOver, CRAFT_ID craftID)
    {
        base.OnDead(attacker_id, isGameOver, craftID);
        SetTrigger("tgrHeadHitEnd");
        SetSubState(PlayerSubState.ignoreSync, 1f);
        StickToGraound();
        Colliders?.SetColliderActive(false);
    }

    public override void OnRevive(int regen_idx)
    {
        base.OnRevive(regen_idx);
        UnsetSubState(PlayerSubState.ignoreSync);
        SetBool("isHeadHitDead", false);
        Colliders?.SetColliderActive(true);
        target_position = transform.position;
        target_rotation = transform.rotation;
    }

    public const string ShieldHitEffect = "FX_Shield_Attack";
    public const string ShieldHitSound = "fx_shield";

    /// <summary>
    /// This player's hit as reported here: the weapon's shot from its muzzle (else its owner) to the hit point, a
    /// decal on a wall or the shield's own mark and sound, and the attacker's mark on the minimap.
    /// </summary>
    public override void OnAttack(HitMessage hit)
    {
        base.OnAttack(hit);
        if (hit.craftWeapon is not { } weapon || !weapon.Exists() || weapon.owner is not { } owner) return;
        var from = weapon.transformShot.Exists() ? weapon.transformShot!.position : owner.transform.position;
        weapon.ShowFireEffect(from, hit.point);
        switch (hit.tag)
        {
            case BattleLayers.TagMap or BattleLayers.TagUntagged:
                weapon.StickDecal(hit.point, hit.normal);
                break;
            case BattleLayers.TagAttackShield:
                weapon.StickDecalEx(hit.point, hit.normal, ShieldHitEffect);
                CraftSounds.Current.PlayAt(ShieldHitSound, hit.point);
                break;
        }
        MiniMapMarks.Current?.ShowMinimapItem(MiniMapItemKind.enemy, transform, 0f, 2f);
    }

    /// <summary>
    /// Another player left the battle: the scoreboard at once, the notices of who left and of the own rank now,
    /// then the base retirement; its hit colliders go for good.
    /// </summary>
    public override void OnRetire(int attackerUserID)
    {
        if (BattleManager.ExistInstance())
        {
            var battle = BattleManager.I;
            battle.UpdateSummary(true);
            if (BattleParts.Screen() is { } screen)
            {
                if (screen is Kestrune.Hud.UIBattleScene scene) scene.ShowNotice(NotiType.Top_Normal, (int)charClass, "topExpulsionUser_arg1", AgentName);
                else screen.ShowNotice(NotiType.Top_Normal, "topExpulsionUser_arg1", AgentName);
                int rank = battle.LocalPlayer?.PlaySummary?.rankValue ?? 0;
                screen.ShowNotice(NotiType.Middle_Normal, "midNowRank", rank.ToString(System.Globalization.CultureInfo.InvariantCulture));
            }
        }
        base.OnRetire(attackerUserID);
        UnsetSubState(PlayerSubState.ignoreSync);
        Colliders?.SetColliderActive(false);
    }
}
