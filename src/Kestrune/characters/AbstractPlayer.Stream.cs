using System.Numerics;
using Kestrune.Battle;
using Kestrune.Crafts;
using Kestrune.Engine;
using Kestrune.Engine.Animation;
using Kestrune.Framework;
using Kestrune.Net;
using Kestrune.Protocol.Game;

namespace Kestrune.Characters;

/// <summary>
/// The relayed calls of a character: the state stream (pose, state, synchronised animator values, craft
/// object poses), craft changes, buff starts and ends, craft events, invincibility and the debug health.
/// Everything received comes from another client and is checked before any of it is applied.
/// </summary>
public abstract partial class AbstractPlayer
{
    /// <summary>The state byte of a dead or retired sender: no change.</summary>
    public const byte StateNoChange = 255;

    /// <summary>Positions beyond this are no place on any map: the message is refused.</summary>
    public const float MaxCoordinate = 100_000f;

    /// <summary>Synchronised animator values and craft objects a stream may carry at most.</summary>
    public const int MaxStreamValues = 64;

    // Parsed values of the message under check, kept per character so a stream allocates nothing here.
    [NonSerialized] object?[]? _streamValues;
    [NonSerialized] (string Key, Vector3 Position, Quaternion Rotation)[]? _streamCrafts;

    /// <summary>What a refused stream of this character last failed on; for logs and tests.</summary>
    [NonSerialized] public string? lastStreamFault;

    /// <summary>Relays may leave: connected, not in local play, the round at most playing and its end not yet read.</summary>
    protected static bool CanRelay =>
        NetBattleRoom.ExistInstance() && !NetBattleRoom.I.IsLocalPlay && NetBattleRoom.I.IsNetConneted && !NetBattle.I.RoundOver
        && (!BattleManager.ExistInstance() || BattleManager.I.battleState <= BattleManager.BattleState.playing);

    static bool KillCameraRunning => BattleParts.Camera() is { KillCameraRunning: true };

    /// <summary>Sends a relayed call for this character; dropped while disconnected or after the round.</summary>
    public void RPC(string methodName, object?[] parameters)
    {
        if (CanRelay) NetBattle.RPC(methodName, PlayerID, parameters);
    }

    public void SendSerializeView()
    {
        if (!CanRelay || KillCameraRunning) return;
        // Written straight into the relay's payload: the values are neither boxed nor listed.
        var stream = NetBattle.StateStream;
        stream.Begin(RelayedCalls.RpcOnNetSerializeView, PlayerID);
        OnSerializeViewSend(stream);
        NetBattle.SendRelay(stream.End());
    }

    /// <summary>Whether the factory's list synchronises this parameter (triggers never travel).</summary>
    static bool IsSynced(AnimatorControllerParameter p) =>
        p.type != AnimatorControllerParameterType.Trigger && !CharacterManager.CheckAnimatiorIgnoreParams(p.name);

    public void OnSerializeViewSend(ISerializeViewStream stream)
    {
        stream.SendNext(transform.position);
        stream.SendNext(transform.rotation);
        stream.SendNext(_state is PlayerState.Stand or PlayerState.Walk or PlayerState.Sprint ? (byte)_state : StateNoChange);
        var a = animator.Exists() ? animator! : null;
        var parameters = a?.parameters ?? [];
        int n = 0;
        foreach (var p in parameters)
            if (IsSynced(p)) n++;
        stream.SendNext(a?.gameObject.name ?? "");
        stream.SendNext(n);
        foreach (var p in parameters)
        {
            if (!IsSynced(p)) continue;
            switch (p.type)
            {
                case AnimatorControllerParameterType.Float: stream.SendNext(a!.GetFloat(p.nameHash)); break;
                case AnimatorControllerParameterType.Int: stream.SendNext(a!.GetInteger(p.nameHash)); break;
                default: stream.SendNext(a!.GetBool(p.nameHash)); break;
            }
        }
        stream.SendNext(craftObject.Count);
        foreach (var (key, go) in craftObject)
        {
            stream.SendNext(key);
            stream.SendNext(go.transform.position);
            stream.SendNext(go.transform.rotation);
        }
    }

    // PERF: a received call is read in place through one kept reader, so a stream allocates only its values.
    [NonSerialized] ReceivedValues? _received;

    public virtual void RpcOnNetSerializeView(object?[] values)
    {
        var reader = _received ??= new ReceivedValues();
        reader.Reset(values);
        try
        {
            OnSerializeViewRecv(reader);
        }
        finally
        {
            reader.Reset([]);
        }
    }

    /// <summary>The values of a received call, handed out in order; past the last one it fails.</summary>
    sealed class ReceivedValues : ISerializeViewStream
    {
        object?[] values = [];
        int index;

        public int Count => values.Length;

        public void Reset(object?[] v)
        {
            values = v;
            index = 0;
        }

        public void SendNext(object? value) => throw new NotSupportedException("A received stream is read only.");

        public object? ReceiveNext() => index < values.Length ? values[index++] : throw new ArgumentOutOfRangeException(nameof(index), index, "No more values in the stream.");
    }

    /// <summary>
    /// Applies a received stream. The whole message is read and checked first: a count past the values
    /// left, a value of the wrong kind, a non-finite or far-off pose or a zero rotation refuses the whole
    /// message (logged once) and applies nothing. A state byte other than 0–2 or 255 is ignored alone.
    /// </summary>
    public void OnSerializeViewRecv(ISerializeViewStream stream)
    {
        string? fault;
        Vector3 position;
        Quaternion rotation;
        byte state;
        string animatorName;
        int n, k;
        try
        {
            fault = Parse(stream, out position, out rotation, out state, out animatorName, out n, out k);
        }
        catch (ArgumentOutOfRangeException)
        {
            fault = "too few values";
            position = default;
            rotation = default;
            state = 0;
            animatorName = "";
            n = k = 0;
        }
        if (fault is not null)
        {
            lastStreamFault = fault;
            if (PeerFaults.FirstOf(PlayerID, RelayedCalls.RpcOnNetSerializeView)) CDebug.LogWarning($"[KESTRUNE-STREAM] state stream of player {PlayerID} refused: {fault}");
            return;
        }
        lastStreamFault = null;
        MoveSync(position, Quaternion.Normalize(rotation));
        if (state != StateNoChange && this is RemotePlayer remote)
        {
            if (state <= (byte)PlayerState.Sprint) remote.SetState((PlayerState)state);
            else CDebug.Log($"[KESTRUNE-STREAM] player {PlayerID} sent state {state}; ignored");
        }
        if (!animator.Exists()) return;
        var a = animator!;
        if (animatorName != a.gameObject.name)
            LogSystem.Log("[KESTRUNE-264]Not equal animator name : {0} != {1}", animatorName, a.gameObject.name);
        int i = 0;
        foreach (var p in a.parameters)
        {
            if (i >= n) break;
            if (!IsSynced(p)) continue;
            var v = _streamValues![i++];
            switch (p.type)
            {
                case AnimatorControllerParameterType.Float: a.SetFloat(p.nameHash, (float)v!); break;
                case AnimatorControllerParameterType.Int: a.SetInteger(p.nameHash, (int)v!); break;
                default:
                    bool b = (bool)v!;
                    if (p.name == "isAiming")
                    {
                        if (b) SetSubState(PlayerSubState.aim, 1f);
                        else UnsetSubState(PlayerSubState.aim);
                    }
                    a.SetBool(p.nameHash, b);
                    break;
            }
        }
        if (craftObject.Count == 0) return;
        for (int c = 0; c < k; c++)
        {
            var (key, at, turn) = _streamCrafts![c];
            if (key == "drone" && GetCraft(CRAFT_ID.SELF_DESTRUCTS_DRONE) is ICraftObjectPose drone) drone.SetNetworkPose(at, turn);
            else if (key == "rcCar" && GetCraft(CRAFT_ID.RC_CAR) is ICraftObjectPose car) car.SetNetworkPose(at, turn);
        }
    }

    string? Parse(ISerializeViewStream s, out Vector3 position, out Quaternion rotation, out byte state, out string animatorName, out int n, out int k)
    {
        position = default;
        rotation = default;
        state = StateNoChange;
        animatorName = "";
        n = k = 0;
        // Any other stream is bounded by what it hands out; a read past its end fails the message below.
        int left = s switch
        {
            ReceivedValues r => r.Count,
            SerializeViewNetStream net => net.Count,
            _ => int.MaxValue / 4,
        };
        if (left < 5) return "too few values";
        if (s.ReceiveNext() is not Vector3 pos) return "position is not a vector";
        if (!IsFinite(pos) || MathF.Abs(pos.X) > MaxCoordinate || MathF.Abs(pos.Y) > MaxCoordinate || MathF.Abs(pos.Z) > MaxCoordinate) return "position out of range";
        if (s.ReceiveNext() is not Quaternion rot) return "rotation is not a rotation";
        if (!float.IsFinite(rot.X) || !float.IsFinite(rot.Y) || !float.IsFinite(rot.Z) || !float.IsFinite(rot.W) || rot.LengthSquared() < 1e-6f) return "rotation not finite or zero";
        if (s.ReceiveNext() is not byte st) return "state is not a byte";
        if (s.ReceiveNext() is not string name) return "animator name is not text";
        if (s.ReceiveNext() is not int count) return "value count is not an integer";
        left -= 5;
        if (count < 0 || count > MaxStreamValues || count + 1 > left) return "value count past the values left";
        _streamValues ??= new object?[MaxStreamValues];
        var own = animator.Exists() ? animator!.parameters : [];
        int ownIndex = 0;
        for (int i = 0; i < count; i++)
        {
            var v = s.ReceiveNext();
            // The kind of each value the receiver applies must match its own parameter.
            AnimatorControllerParameter? p = null;
            while (ownIndex < own.Length && p is null)
            {
                var q = own[ownIndex++];
                if (IsSynced(q)) p = q;
            }
            bool ok = v switch
            {
                float f => float.IsFinite(f) && (p is null || p.type == AnimatorControllerParameterType.Float),
                int => p is null || p.type == AnimatorControllerParameterType.Int,
                bool => p is null || p.type == AnimatorControllerParameterType.Bool,
                _ => false,
            };
            if (!ok) return $"animator value {i} of the wrong kind or not finite";
            _streamValues[i] = v;
        }
        left -= count;
        if (s.ReceiveNext() is not int crafts) return "craft count is not an integer";
        left--;
        if (crafts < 0 || crafts > MaxStreamValues || crafts * 3 > left) return "craft count past the values left";
        _streamCrafts ??= new (string, Vector3, Quaternion)[MaxStreamValues];
        for (int c = 0; c < crafts; c++)
        {
            if (s.ReceiveNext() is not string key) return "craft key is not text";
            if (s.ReceiveNext() is not Vector3 at || !IsFinite(at)) return "craft position not a finite vector";
            if (s.ReceiveNext() is not Quaternion turn || !float.IsFinite(turn.LengthSquared()) || turn.LengthSquared() < 1e-6f) return "craft rotation not a finite rotation";
            _streamCrafts[c] = (key, at, Quaternion.Normalize(turn));
        }
        position = pos;
        rotation = rot;
        state = st;
        animatorName = name;
        n = count;
        k = crafts;
        return null;
    }

    static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>A received pose; the own character and the base ignore it.</summary>
    public virtual void MoveSync(Vector3 position, Quaternion rotation) { }

    // ---- the other receivers ----

    static bool ReadCraftAndTicks(object?[] values, out CRAFT_ID id, out long ticks)
    {
        id = CRAFT_ID.NONE;
        ticks = 0;
        if (values.Length < 2 || values[0] is not int raw || values[1] is not long t || !Enum.IsDefined((CRAFT_ID)raw)) return false;
        id = (CRAFT_ID)raw;
        ticks = t;
        return true;
    }

    public virtual void RpcOnChangeCraft(object?[] values)
    {
        if (!ReadCraftAndTicks(values, out var id, out long ticks)) { if (PeerFaults.FirstOf(PlayerID, RelayedCalls.RpcOnChangeCraft)) CDebug.LogWarning($"RpcOnChangeCraft from player {PlayerID} dropped: bad values"); return; }
        if (GetCraft(id) is { } craft) OnChangeCraft(craft, ticks);
    }

    public virtual void RpcOnSubCraftStart(object?[] values)
    {
        if (!ReadCraftAndTicks(values, out var id, out long ticks)) { if (PeerFaults.FirstOf(PlayerID, RelayedCalls.RpcOnSubCraftStart)) CDebug.LogWarning($"RpcOnSubCraftStart from player {PlayerID} dropped: bad values"); return; }
        // The map's buffs are not carried: a heal over time gets a copy of its own, a lucky box one from the pool.
        if (id is not (CRAFT_ID.CONTINUE_RECOVER or CRAFT_ID.LUCKYBOX_BUFF) && GetCraft(id) is { } craft) OnSubCraftStart(craft, ticks);
        else if (RelayedBuffFor(id) is { } made) OnSubCraftStart(made, ticks);
        else CDebug.Log($"RpcOnSubCraftStart from player {PlayerID}: no craft {id}; dropped");
    }

    public virtual void RpcOnSubCraftEnd(object?[] values)
    {
        if (!ReadCraftAndTicks(values, out var id, out long ticks)) { if (PeerFaults.FirstOf(PlayerID, RelayedCalls.RpcOnSubCraftEnd)) CDebug.LogWarning($"RpcOnSubCraftEnd from player {PlayerID} dropped: bad values"); return; }
        if (!IsAlive) return;
        if ((GetCraft(id) ?? RelayedBuffEnd(id)) is { } craft) OnSubCraftEnd(craft, ticks);
        else if (id == CRAFT_ID.CONTINUE_RECOVER) return;
        else if (PeerFaults.FirstOf(PlayerID, "RpcOnSubCraftEnd craft")) LogSystem.LogWarning("[KESTRUNE-351] craft is null : {0}/{1}", id.ToString(), charClass.ToString());
    }

    public virtual void RpcOnCraftEvent(object?[] values) => CraftEvents.Receive(this, values);

    /// <summary>Debug health; the relay delivers it only in debug battles. Sets the maximum first.</summary>
    public virtual void RpcOnHPCheat(object?[] values)
    {
        if (!DebugKeys.On) return;
        if (values.Length < 2 || values[0] is not float hp || values[1] is not float max || !float.IsFinite(hp) || !float.IsFinite(max) || max <= 0) return;
        healthPointMax = max;
        _healthPoint = hp;
    }

    public virtual void RpcOnStartInvincible() => SetSubState(PlayerSubState.invincible, 1f);

    public virtual void RpcOnEndInvincible() => UnsetSubState(PlayerSubState.invincible);
}

/// <summary>A craft with a model object whose pose the owner's state stream carries (the drone, the car).</summary>
public interface ICraftObjectPose
{
    void SetNetworkPose(Vector3 position, Quaternion rotation);
}
