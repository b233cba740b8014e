using System.Numerics;
using Kestrune.Engine;
using Kestrune.Engine.Physics;
using Kestrune.Engine.Tweening;
using Kestrune.Framework;

namespace Kestrune.Battle;

/// <summary>A player inside a battle zone: since when (game time) and whether the zone has acted on this visit.</summary>
public sealed class BattleZonePlayer(IBattleCharacter player, float time)
{
    public IBattleCharacter player { get; } = player;
    public float time { get; } = time;
    public bool acting;
}

/// <summary>A bot controller this client drives that can send its bot to a random open spawn point.</summary>
public interface IBotWarp
{
    void WarpToRandom();
}

/// <summary>A local player that flies a launcher's named path itself (its jump state and animation).</summary>
public interface IJumpLauncherRider
{
    void OnJump(string pathName, float jumpTime, Ease easeType);
}

/// <summary>
/// A trigger volume that acts on the players who enter it, on game time and once per visit: a detect zone marks
/// remote players on the minimap and lights its lamp; a warp zone moves the local player after a stay; a jump
/// launcher flies the local player along its named path after a stay; a fall-out zone sends the local player or
/// a bot driven here to a random open spawn point. Other kinds only keep their list. Main thread only.
/// </summary>
public sealed class BattleZone : MonoBehaviour
{
    public const float DetectShowTime = 100f;

    public eZoneTriggerType zoneType;
    public int zoneId;
    public float actDelay = 2f;
    public GameObject? wrapOut;
    public GameObject? detectLight;
    public float jumpForce = 1500f;
    public float jumpAngle = -45f;
    public float jumpTime = 3f;
    public List<BattleZonePlayer> zonePlayers = [];
    public Ease easeType = Ease.Linear;

    /// <summary>The name of the jump launcher's path (a <see cref="TweenPath"/> on this object).</summary>
    public string PathName => GetComponent<TweenPath>()?.pathName ?? "";

    static IBattleCharacter? PlayerOf(Collider other) => other.GetComponentInParent<IBattleCharacter>();

    public override void OnTriggerEnter(Collider other)
    {
        if (PlayerOf(other) is not { } player) return;
        AddPlayer(player);
        switch (zoneType)
        {
            case eZoneTriggerType.fallen:
                if (player is ILocalBattlePlayer { IsLocalPlayer: true } local) local.RandomWarp();
                else if (DrivenBot(player) is { } bot) bot.WarpToRandom();
                break;
            case eZoneTriggerType.detect:
                if (!player.IsLocalPlayer) MiniMapMarks.Current?.ShowMinimapItem(MiniMapItemKind.enemy, player.transform, 0f, DetectShowTime);
                TurnOnOffDetectLight(true);
                break;
        }
    }

    public override void OnTriggerExit(Collider other)
    {
        if (PlayerOf(other) is not { } player) return;
        RemovePlayer(player);
        if (zoneType != eZoneTriggerType.detect) return;
        if (!player.IsLocalPlayer) MiniMapMarks.Current?.HideMinimapItem(MiniMapItemKind.enemy, player.transform);
        // Off as soon as anyone leaves, even with others still inside.
        TurnOnOffDetectLight(false);
    }

    public override void OnTriggerStay(Collider other)
    {
        if (PlayerOf(other) is { } player) CheckStayTime(player);
    }

    static IBotWarp? DrivenBot(IBattleCharacter player)
    {
        if (!NetBattleRoom.ExistInstance()) return null;
        var room = NetBattleRoom.I;
        if (!room.IsAiPlayer(player.PlayerID)) return null;
        if (room.GetAiPlayer(player.PlayerID) is IBotWarp warp) return warp;
        LogBattle.LogWarning("Bot {0} fell out, but its controller cannot warp it.", player.PlayerID.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return null;
    }

    public void AddPlayer(IBattleCharacter player)
    {
        foreach (var e in zonePlayers)
            if (ReferenceEquals(e.player, player)) return;
        zonePlayers.Add(new BattleZonePlayer(player, Time.time));
    }

    public void RemovePlayer(IBattleCharacter player) => zonePlayers.RemoveAll(e => ReferenceEquals(e.player, player));

    public void CheckStayTime(IBattleCharacter player)
    {
        foreach (var e in zonePlayers)
        {
            if (!ReferenceEquals(e.player, player)) continue;
            if (Time.time - e.time > actDelay) OnStayAction(e);
            return;
        }
    }

    public void OnStayAction(BattleZonePlayer entry)
    {
        if (entry.acting) return;
        if (zoneType == eZoneTriggerType.wrapIn) OnWrap(entry);
        else if (zoneType == eZoneTriggerType.jumpLauncher) OnJump(entry);
    }

    public void OnWrap(BattleZonePlayer entry)
    {
        if (entry.player is not ILocalBattlePlayer { IsLocalPlayer: true } local || wrapOut is null) return;
        entry.acting = true;
        local.transform.position = wrapOut.transform.position;
    }

    public void OnJump(BattleZonePlayer entry)
    {
        if (entry.player is not ILocalBattlePlayer { IsLocalPlayer: true } local) return;
        entry.acting = true;
        var f = transform.forward;
        local.transform.rotation = Quat.Lerp(transform.rotation, Quat.Euler(f.X, f.Y, f.Z), 0.2f);
        if (local is IJumpLauncherRider rider) rider.OnJump(PathName, jumpTime, easeType);
        else Tween.Path(local.transform, PathName, jumpTime).SetEase(easeType);
    }

    public void OnEnterAction(IBattleCharacter player)
    {
        if (zoneType == eZoneTriggerType.detect && !player.IsLocalPlayer)
            MiniMapMarks.Current?.ShowMinimapItem(MiniMapItemKind.enemy, player.transform, 0f, DetectShowTime);
    }

    public void OnExitAction(IBattleCharacter player)
    {
        if (zoneType == eZoneTriggerType.detect && !player.IsLocalPlayer)
            MiniMapMarks.Current?.HideMinimapItem(MiniMapItemKind.enemy, player.transform);
    }

    public void TurnOnOffDetectLight(bool isOn)
    {
        if (detectLight.Exists()) detectLight.SetActive(isOn);
    }
}
