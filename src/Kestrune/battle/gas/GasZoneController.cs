using System.Globalization;
using System.Numerics;
using Kestrune.Engine;
using Kestrune.Engine.Physics;
using Kestrune.Engine.Rendering;
using Kestrune.Framework;
using Kestrune.Framework.Tables;
using Kestrune.Protocol.Game;

namespace Kestrune.Battle;

/// <summary>
/// The map's poison gas: a box hidden while the round starts, announced twice, then grown along its own z
/// axis and kept at full size. Whoever this client handles (its own player, the bots it drives) takes a tick
/// every <c>damage_delay_seconds</c> inside; open spawn points it swallows are closed. Every stage runs on
/// the real-time clock. Main thread only.
/// </summary>
public sealed class GasZoneController : TPlacedSingleton<GasZoneController>, IGasZone, IGasZoneLife, IGasZoneDamage
{
    public float expansionScaleMin = 0.05f;
    public float expansionScaleMax = 1f;
    /// <summary>The point the visible gas effect is moved to whenever the scale changes (the gas front).</summary>
    public Transform? gasZoneEffectTranseform;
    /// <summary>The pooled effect shown at the gas front while the gas shows.</summary>
    public string gasZoneEffectName = DefaultFrontEffect;
    /// <summary>The front effect's scale (the gas's width and height).</summary>
    public Vector3 gasZoneEffectScale = Vector3.One;
    public const string DefaultFrontEffect = "FX_gas_front";
    /// <summary>The front effect's object while it is held; none while the gas is hidden.</summary>
    public GameObject? gasZoneEffect => _frontEffect?.transform.gameObject;
    [NonSerialized] IParticleEffect? _frontEffect;
    public GameObject? gasZoneCameraEffect;
    /// <summary>The object scaled (1, 1, scale); carries the volume.</summary>
    public GameObject? gasZoneColliderObject;
    public BoxCollider? gasZoneCollider;

    Action? gasZoneProcess;
    float _expansionScale;
    float _processEndTime;
    TBattleGaszoneInfo gaszoneInfo = new();
    readonly Dictionary<int, float> _poisonigTable = [];
    readonly GasZoneHit tick = new(0f);

    public eGasZoneState GasZoneState { get; private set; }

    public float Damage => gaszoneInfo.Damage;

    public BoxCollider? GasZoneCollider => gasZoneCollider;

    public float ExpansionScale => _expansionScale;

    /// <summary>Whether a world point lies in the gas (the volume's axis-aligned world bounds); false while it is hidden.</summary>
    public bool Contains(Vector3 point) =>
        gasZoneColliderObject is { } volume && volume.activeSelf && gasZoneCollider is not null && gasZoneCollider.bounds.Contains(point);

    public override void Start()
    {
        // A record given before the first frame keeps its timeline rather than being reset here.
        if (GasZoneState == eGasZoneState.ready) SetState(eGasZoneState.ready);
        gasZoneCameraEffect?.SetActive(false);
    }

    public override void Update() => gasZoneProcess?.Invoke();

    public override void OnDestroy()
    {
        ReleaseFront();
        base.OnDestroy();
    }

    public void Init(TBattleGaszoneInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        gaszoneInfo = info;
        if (GasZoneState != eGasZoneState.wait) SetState(eGasZoneState.wait);
        // In wait a new record only replaces the old: the running end time stays.
    }

    public void Disappear() => SetState(eGasZoneState.disappear);

    public void Release()
    {
        gasZoneProcess = null;
        if (ReferenceEquals(ExistInstance() ? I : null, this)) ReleaseInstance();
    }

    static float Now => Time.realtimeSinceStartup;

    public void SetState(eGasZoneState state)
    {
        if (state == eGasZoneState.ready)
        {
            GasZoneState = state;
            gasZoneProcess = null;
            ShowGas(false);
            return;
        }
        if (state == GasZoneState) return;
        float now = Now;
        var info = gaszoneInfo;
        switch (state)
        {
            case eGasZoneState.wait:
                gasZoneProcess = WaitProcess;
                ShowGas(false);
                InitPoisonigTable();
                _processEndTime = now + info.Start_seconds - info.Warning_first_seconds;
                break;
            case eGasZoneState.waitWarnig0:
                gasZoneProcess = WaitWarnigProcess;
                ShowGas(false);
                InitPoisonigTable();
                ShowRemainTimeNoti(info.Warning_first_seconds);
                _processEndTime = now + info.Warning_first_seconds - info.Warning_second_seconds;
                break;
            case eGasZoneState.waitWarnig1:
                gasZoneProcess = WaitWarnigProcess;
                ShowGas(false);
                InitPoisonigTable();
                ShowRemainTimeNoti(info.Warning_second_seconds);
                _processEndTime = now + info.Warning_second_seconds;
                break;
            case eGasZoneState.expansion:
                gasZoneProcess = ExpansionProcess;
                ShowVolume(true);
                UpdateGasZoneProgress(0f);
                BattleParts.Screen()?.ShowNotice(NotiType.Top_Normal, "gas_zone_warning0");
                _processEndTime = now + info.Total_expansion_seconds;
                break;
            case eGasZoneState.stagnant:
                gasZoneProcess = StagnantProcess;
                ShowVolume(true);
                UpdateGasZoneProgress(1f);
                break;
            case eGasZoneState.disappear:
                gasZoneProcess = null;
                ShowGas(false);
                break;
            default:
                gasZoneProcess = null;
                break;
        }
        GasZoneState = state;
    }

    void ShowGas(bool on)
    {
        ShowVolume(on);
        gasZoneCameraEffect?.SetActive(on);
    }

    void ShowVolume(bool on)
    {
        if (on) TakeFront();
        else ReleaseFront();
        gasZoneColliderObject?.SetActive(on);
    }

    // The front is taken from the pools when the gas shows and given back when it hides.
    void TakeFront()
    {
        if (_frontEffect is not null || BattleParts.Effects()?.GetParticleEffect(gasZoneEffectName) is not { } front) return;
        _frontEffect = front;
        front.transform.SetParent(transform, false);
        front.transform.localScale = gasZoneEffectScale;
        var at = gasZoneEffectTranseform is not null ? gasZoneEffectTranseform.position : transform.position;
        front.Play(at, Quaternion.Identity, 0f);
    }

    void ReleaseFront()
    {
        var front = _frontEffect;
        _frontEffect = null;
        if (front is null) return;
        // Back in the pool at its own size for its next user.
        front.transform.localScale = Vector3.One;
        front.Release();
    }

    void InitPoisonigTable()
    {
        if (!BattleManager.ExistInstance()) return;
        var players = BattleManager.I.gamePlayerInfos;
        for (int i = 0; i < players.Count; i++) _poisonigTable[players[i].player.PlayerID] = 0f;
    }

    /// <summary>Whole minutes when there is at least one, else the seconds.</summary>
    public static (string Key, string Arg) RemainTimeNotice(int seconds)
    {
        int minutes = seconds / 60;
        return minutes >= 1
            ? ("gas_zone_warning2", minutes.ToString(CultureInfo.InvariantCulture))
            : ("gas_zone_warning1", seconds.ToString(CultureInfo.InvariantCulture));
    }

    static void ShowRemainTimeNoti(int seconds)
    {
        var (key, arg) = RemainTimeNotice(seconds);
        BattleParts.Screen()?.ShowNotice(NotiType.Top_Normal, key, arg);
    }

    void UpdateGasZoneProgress(float p)
    {
        _expansionScale = expansionScaleMin + (expansionScaleMax - expansionScaleMin) * p;
        if (gasZoneColliderObject is not null) gasZoneColliderObject.transform.localScale = new Vector3(1f, 1f, _expansionScale);
        if (gasZoneEffect is not null && gasZoneEffectTranseform is not null) gasZoneEffect.transform.position = gasZoneEffectTranseform.position;
    }

    void WaitProcess()
    {
        if (_processEndTime - Now <= 0f) SetState(eGasZoneState.waitWarnig0);
    }

    void WaitWarnigProcess()
    {
        if (_processEndTime - Now <= 0f) SetState(GasZoneState + 1);
    }

    void ExpansionProcess()
    {
        float left = _processEndTime - Now;
        float total = gaszoneInfo.Total_expansion_seconds;
        float p = total > 0f ? Math.Clamp(1f - left / total, 0f, 1f) : 1f;
        UpdateGasZoneProgress(p);
        UpdateCollider();
        if (left <= 0f) SetState(eGasZoneState.stagnant);
    }

    void StagnantProcess() => UpdateCollider();

    void UpdateCollider()
    {
        if (gasZoneCollider is null || !BattleManager.ExistInstance()) return;
        var manager = BattleManager.I;
        var bounds = gasZoneCollider.bounds;
        if (manager.ExistLocalPlayer && gasZoneCameraEffect is not null)
        {
            var observed = ObservedPoint(manager.LocalPlayer!);
            bool inside = bounds.Contains(observed);
            if (gasZoneCameraEffect.activeSelf != inside) gasZoneCameraEffect.SetActive(inside);
        }

        float now = Now;
        var room = NetBattleRoom.ExistInstance() ? NetBattleRoom.I : null;
        var players = manager.gamePlayerInfos;
        for (int i = 0; i < players.Count; i++)
        {
            var player = players[i].player;
            int id = player.PlayerID;
            if (room is null || (id != room.LocalPlayerID && !room.IsAiPlayer(id))) continue;
            if (!player.gameObject.Exists()) continue;
            bool inside = bounds.Contains(player.transform.position);
            _poisonigTable.TryGetValue(id, out float entry);
            if (entry == 0f)
            {
                if (inside) _poisonigTable[id] = now + gaszoneInfo.Damage_delay_seconds;
                continue;
            }
            // The due test reads the entry from before an exit's reset, so leaving in the due frame still
            // deals the tick and leaving early deals none.
            bool due = entry - now <= 0f;
            if (!inside) _poisonigTable[id] = 0f;
            if (!due) continue;
            // The victim applies the tick at once and keeps none of it.
            tick.Refill(Damage, player.transform.position, player.gameObject);
            player.UnderAttack(tick);
            _poisonigTable[id] = 0f;
        }

        int count = manager.SpawnCount;
        for (int s = 0; s < count; s++)
        {
            var point = manager.GetSpawn(s);
            if (point is null || point.isClosed) continue;
            if (bounds.Contains(point.transform.position)) point.Close();
        }
    }

    // While the local player steers a drone or the car, the camera is what is in the gas or not.
    static Vector3 ObservedPoint(ILocalBattlePlayer local)
    {
        if (local is IRemoteSteering { IsSteering: true } && Camera.main is { } camera) return camera.transform.position;
        return local.transform.position;
    }
}

/// <summary>A local player that can steer a drone or a car: while it does, the camera is where its view is.</summary>
public interface IRemoteSteering
{
    bool IsSteering { get; }
}
