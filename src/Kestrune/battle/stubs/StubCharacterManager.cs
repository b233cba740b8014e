/*
 * Gives each participant a capsule in the scene and answers the battle's calls on it with little
 * state: an identity, a tag, a dead flag and a play summary. CreatePlayer builds the object, adds
 * the player component and calls Setup, and only then can the local player be handed to the battle
 * manager. Deaths, gear and results act on the state that Setup left, while many other calls have
 * empty bodies so that the round can make them without effect.
 */
using System.Numerics;
using Kestrune.Engine;
using Kestrune.Engine.Rendering;
using Kestrune.Framework;
using Kestrune.Protocol.Game;

namespace Kestrune.Battle;

// TODO(characters): the character factory and the player classes replace this; until then each participant is
// a still capsule at its spawn point that answers the round's calls and does nothing else.
/// <summary>A stand-in for the character factory: a capsule per participant, the local one registered with the controller.</summary>
public sealed class StubCharacterManager : MonoBehaviour, IPlayerSpawner, ICharacterFactory
{
    public void SetSelectedClass(CHARACTER_CLASS cls)
    {
    }

    public IAiController? AllocAiController(int hostPlayerId, int targetPlayerId) => null;

    public IBattleCharacter CreatePlayer(GameUserInfo user, Vector3 position, Quaternion rotation)
    {
        // The object stands one unit above the given point, and RandomWarp adds the same lift, so
        // change both together. Player_id 7 gives the name "Player7".
        var go = Primitive.Create(PrimitiveType.Capsule, "Player" + user.Player_id.ToString(System.Globalization.CultureInfo.InvariantCulture),
            position + new Vector3(0f, 1f, 0f), new Color(0.85f, 0.35f, 0.25f));
        go.transform.rotation = rotation;
        // A body the map's triggers (gear points, zones, boxes) meet.
        go.AddComponent<Kestrune.Engine.Physics.CapsuleCollider>();
        var player = go.AddComponent<StubPlayer>();
        // Without a network room no participant counts as local, so none is registered below.
        player.Setup(user, NetBattleRoom.ExistInstance() && NetBattleRoom.I.LocalPlayerID == user.Player_id);
        // Has to follow Setup, because IsLocalPlayer reads the flag stored there.
        if (player.IsLocalPlayer && BattleManager.ExistInstance()) BattleManager.I.SetLocalPlayer(player);
        return player;
    }
}

/// <summary>A participant without a character yet: it stands, keeps its statistics and logs what it is asked.</summary>
public sealed class StubPlayer : MonoBehaviour, ILocalBattlePlayer
{
    int id;
    bool local;
    string agentName = "";
    bool dead;
    BattlePlaySummary? summary;

    /// <summary>
    /// Runs before the other members are used: until then the id is 0, the name is empty and the
    /// summary is null, so deaths and gear go uncounted.
    /// </summary>
    public void Setup(GameUserInfo user, bool isLocal)
    {
        id = user.Player_id;
        local = isLocal;
        agentName = user.Name ?? "";
        tag = isLocal ? BattleLayers.TagPlayer : BattleLayers.TagEnemy;
        // Both counts start from the same number: a user with 3 lives begins with lifeCount 3 and
        // orgLifeCount 3.
        summary = new BattlePlaySummary(this) { lifeCount = user.Life_count, orgLifeCount = user.Life_count };
    }

    public int PlayerID => id;
    /// <summary>
    /// Constant, so 0 here does not mean dead; ask InDeadState or IsAlive, which follow the dead
    /// flag.
    /// </summary>
    public float healthPoint => 0f;
    public bool InDeadState => dead;
    IBattlePlaySummary? IBattlePlayer.BattlePlaySummary => summary;
    public BattlePlaySummary? PlaySummary => summary;
    public string AgentName => agentName;
    public bool IsLocalPlayer => local;
    public bool IsRetired => false;
    public bool IsAlive => !dead;
    public Transform transformForAutoTarget => transform;

    /// <summary>
    /// Only the local participant passes the result on, so the manager does not get it again from
    /// the remote ones. A null result is dropped.
    /// </summary>
    public void OnBattleResult(TBattleResult? result)
    {
        if (result is not null && local && BattleManager.ExistInstance()) BattleManager.I.BattleResult(result);
    }

    public void OnAttack(TBattleAttackInfo info) { }
    public void OnUnderAttack(TBattleAttackInfo info) { }
    public void OnRetire(int attackerId) { }
    public void OnRevive(int regenPointIdx) => dead = false;
    public void RpcOnNetSerializeView(object?[] values) { }
    public void RpcOnCraftEvent(object?[] values) { }
    public void RpcOnChangeCraft(object?[] values) { }
    public void RpcOnSubCraftStart(object?[] values) { }
    public void RpcOnSubCraftEnd(object?[] values) { }
    public void RpcOnHPCheat(object?[] values) { }
    public void RpcOnStartInvincible() { }
    public void RpcOnEndInvincible() { }

    /// <summary>
    /// The flag is set before the summary is told, so the player already answers as dead if the
    /// summary, which holds a reference to it, asks.
    /// </summary>
    public void OnDead(int attackerId, bool isGameOver, CRAFT_ID craftId)
    {
        dead = true;
        summary?.OnDeath();
    }

    public void InitWhenStart() { }
    public void Show() => gameObject.SetActive(true);
    public void Hide() => gameObject.SetActive(false);
    public void SetDebug(bool isDebug) { }
    public IRangeHit? UnderAttack(IRangeHit hit) => hit;
    /// <summary>
    /// The logged total adds field gear and kill gear after the new amount is booked: 10 from the
    /// field and 5 from kills log as 15.
    /// </summary>
    public void AddGear(int amount, GearType type)
    {
        summary?.AddGear(amount, type);
        // Until the battle screen's gear counter lands, the log shows it rise.
        LogBattle.Log("Gear +{0} ({1}): {2} in all", amount.ToString(System.Globalization.CultureInfo.InvariantCulture), type.ToString(),
            ((summary?.gearField ?? 0) + (summary?.gearKill ?? 0)).ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
    public void SetAsDefaultWeapon() { }
    public void OnObserver() { }

    /// <summary>
    /// Activates the object first, so a player put away by Hide is seen in the pose.
    /// </summary>
    public void ShowGameOverPose(Vector3 position, float yaw, bool isVictory)
    {
        gameObject.SetActive(true);
        transform.position = position;
        transform.rotation = Quat.Euler(0f, yaw, 0f);
    }

    public void AddHealthPointCheat(float amount) { }
    /// <summary>
    /// Does nothing when there is no battle manager or it offers no spawn transform; the facing is
    /// kept either way.
    /// </summary>
    public void RandomWarp()
    {
        if (BattleManager.ExistInstance() && BattleManager.I.GetRandomSpawnTransform() is { } at) transform.position = at.position + new Vector3(0f, 1f, 0f);
    }

    public void CooltimeReset() { }
}
