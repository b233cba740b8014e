using System.Numerics;
using Kestrune.Characters;
using Kestrune.Crafts;
using Kestrune.Engine;
using Kestrune.Protocol.Game;
using Physics = Kestrune.Engine.Physics.Physics;
using PlayerSubState = Kestrune.Characters.PlayerSubState;
using Random = Kestrune.Engine.Random;

namespace Kestrune.Battle;

/// <summary>
/// The craft user of the aimed weapons: picks the nearest visible participant in range, aims at it for
/// <c>useDdration</c> plus up to a second, fires one shot scattered by distance and waits a second.
/// Flame throwers aim and end without firing.
/// </summary>
public sealed class AiCraftControllerDefaultCraft : AiCraftControllerBase
{
    /// <summary>Layers 9 (remote hit colliders) and 27 (bot shots) are left out of the sight test.</summary>
    public const int SightMaskFilter = unchecked((int)0xf7fffdff);

    public const string EndAimMessage = "OnEndAim";

    public const float ShotRecovery = 1f;

    static readonly int isHeadHitDeadHash = Engine.Animation.Animator.StringToHash("isHeadHitDead");
    static readonly int fUDViewPointHash = Engine.Animation.Animator.StringToHash("fUDViewPoint");

    enum Step
    {
        None,
        Aim,
        WaitForShot,
        Shot,
    }

    readonly CraftWeaponBase _craftWeaponBase;
    Step _useProcess;
    float _useProcessEndTime;
    Transform? _targetTransfrom;
    Vector3 _aimPosition;

    public AiCraftControllerDefaultCraft(AiRemotePlayerController controller, RemotePlayer player, CraftWeaponBase weapon, AiCraftInitData row)
        : base(controller, player, weapon, row)
    {
        _craftWeaponBase = weapon;
        // The bot's shots also see layer 27. The widening stays on this bot's weapon: the tuning record is
        // shared by every holder of the craft and keeps its own mask.
        weapon.extraRaycastLayers |= 1 << BattleLayers.BotShot;
    }

    public CraftWeaponBase weapon => _craftWeaponBase;

    /// <summary>The layers this bot's shots see: the record's and layer 27.</summary>
    public int raycastLayerMask => _craftWeaponBase.raycastLayerMask;

    /// <summary>The aim transform of the chosen target, or none.</summary>
    public Transform? target => _targetTransfrom;

    /// <summary>Where the last shot was aimed.</summary>
    public Vector3 aimPosition => _aimPosition;

    public bool IsFlameThrower => initData.craftId is CRAFT_ID.FLAME_THROWER or CRAFT_ID.FLAME_THROWER_PILLAR;

    public override bool CheckProcess()
    {
        if (remainCoolTime > 0f) return false;
        if (!BattleManager.ExistInstance()) return false;
        var players = BattleManager.I.gamePlayerInfos;
        var self = aiPlayer;
        var origin = self.transformForAutoTarget.position;
        bool team = NetBattleRoom.ExistInstance() && NetBattleRoom.I.isTeamBattle;
        int sightMask = raycastLayerMask & SightMaskFilter;
        float best = float.MaxValue;
        Transform? chosen = null;
        // PERF: a plain loop over the registry, no delegate per frame.
        for (int i = 0; i < players.Count; i++)
        {
            var other = players[i].player;
            if (other.PlayerID == self.PlayerID) continue;
            // Those already out of the fight and team-mates are no targets.
            if (!other.IsAlive) continue;
            var body = other as AbstractPlayer;
            if (team && body is not null && body.teamIdx == self.teamIdx) continue;
            if (body is not null && (body.SubState & PlayerSubState.invisible) != 0 && (body.SubState & PlayerSubState.detected) == 0) continue;
            float d = Vector3.Distance(self.transform.position, other.transform.position);
            if (!(d < best) || !(d < initData.checkRange)) continue;
            if (body is not null && body.animator.Exists() && body.animator!.GetBool(isHeadHitDeadHash)) continue;
            var aim = other.transformForAutoTarget;
            if (!initData.isCheckOnlyRange && Blocked(origin, aim.position, sightMask)) continue;
            chosen = aim;
            best = d;
        }
        if (chosen is null) return false;
        _targetTransfrom = chosen;
        return true;
    }

    // The sight ray stops at the target: a wall behind it does not hide it.
    static bool Blocked(Vector3 from, Vector3 to, int mask)
    {
        var d = to - from;
        float length = d.Length();
        if (length < 1e-4f) return false;
        return Physics.Raycast(from, d / length, out _, length, mask);
    }

    public override void Use()
    {
        _useProcess = Step.Aim;
        aiPlayer.SetSubState(PlayerSubState.aim, 1f);
        aiPlayer.SetBool("isAiming", true);
        _useProcessEndTime = Now + initData.useDdration + Random.Range(0f, 1f);
    }

    public override bool UseProcess() => _useProcess switch
    {
        Step.Aim => Aim(),
        Step.WaitForShot => WaitForShot(),
        Step.Shot => Now > _useProcessEndTime,
        _ => true,
    };

    bool Aim()
    {
        if (!_targetTransfrom.Exists())
        {
            // The target is gone: the use ends as a cancel would.
            EndAim();
            _useProcess = Step.None;
            return true;
        }
        var self = aiPlayer.transformForAutoTarget.position;
        var to = _targetTransfrom!.position;
        var d = to - self;
        float dist = d.Length();
        var flatDir = new Vector3(d.X, 0f, d.Z);
        if (flatDir.LengthSquared() > 1e-8f) aiController.SetRotaiton(Quat.LookRotation(flatDir));
        float flatDist = new Vector2(d.X, d.Z).Length();
        float pitch = MathF.Atan2(to.Y - self.Y, flatDist) * (180f / MathF.PI);
        if (aiPlayer.animator.Exists()) aiPlayer.animator!.SetFloat(fUDViewPointHash, 40f - pitch);
        if (_useProcessEndTime < Now)
        {
            var t = aiPlayer.transform;
            var spread = t.up * Random.Range(-initData.rndRange.Y, initData.rndRange.Y);
            spread += t.right * Random.Range(-initData.rndRange.X, initData.rndRange.X);
            float range = _craftWeaponBase.maxRange;
            float scale = range > 0f ? Math.Clamp(dist / range, 0f, 1f) : 1f;
            _aimPosition = to + spread * scale;
            _useProcessEndTime = Now;
            _useProcess = Step.WaitForShot;
        }
        return false;
    }

    bool WaitForShot()
    {
        if (!(_useProcessEndTime < Now)) return false;
        if (IsFlameThrower)
        {
            EndAim();
            _useProcess = Step.None;
            return true;
        }
        _useProcessEndTime = Now + ShotRecovery;
        _useProcess = Step.Shot;
        aiPlayer.UnsetSubState(PlayerSubState.aim);
        aiPlayer.SetTrigger("tgrShooting");
        aiPlayer.SetBool("isAiming", false);
        var from = Muzzle();
        var dir = _aimPosition - from;
        if (dir.LengthSquared() > 1e-8f) _craftWeaponBase.Fire(from, Vector3.Normalize(dir));
        return false;
    }

    // The weapon's muzzle while the weapon is in the bot's hands, else the bot's aim point.
    Vector3 Muzzle()
    {
        var muzzle = _craftWeaponBase.transformShot;
        if (muzzle.Exists() && muzzle!.IsChildOf(aiPlayer.transform)) return muzzle.position;
        return aiPlayer.transformForAutoTarget.position;
    }

    void EndAim()
    {
        aiPlayer.UnsetSubState(PlayerSubState.aim);
        aiPlayer.SetBool("isAiming", false);
        _craftWeaponBase.gameObject.SendMessage(EndAimMessage, null, SendMessageOptions.DontRequireReceiver);
    }

    public override void Cancel()
    {
        ResetCoolTime();
        _useProcess = Step.None;
        EndAim();
    }

    public override void ResetCoolTime() => _lastUseTime = Now + Random.Range(0f, coolTime);

    /// <summary>The step now running, for tests and the debug view.</summary>
    public string StepName => _useProcess.ToString();
}
