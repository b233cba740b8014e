using System.Collections;
using System.Numerics;
using Kestrune.Engine;
using Kestrune.Framework.Tables;
using Kestrune.Protocol.Game;

namespace Kestrune.Battle;

/// <summary>Makes the battle's characters (<c>AbstractPlayer::CreatePlayerCommon</c> on the <c>CharacterManager</c>).</summary>
public interface IPlayerSpawner
{
    /// <summary>The user's character; none (logged) when its class has no character to make.</summary>
    IBattleCharacter? CreatePlayer(GameUserInfo user, Vector3 position, Quaternion rotation);
}

/// <summary>The crosshairs (<c>CrossHairController</c>).</summary>
public interface ICrossHairs
{
    IEnumerator LoadAssetJob();
}

/// <summary>The minimap (<c>MiniMapController</c>).</summary>
public interface IMiniMap
{
    /// <summary>Shows the minimap and starts the battle timer.</summary>
    void ShowMiniMap();

    void CreateEnemyItem(IBattleCharacter player);

    void SetFullScreenTarget(Vector3 center);
}

/// <summary>The gear map (<c>GearMapController</c>).</summary>
public interface IGearMap
{
    Vector3 mapCenter { get; }
}

/// <summary>What a death leaves on the map (<c>MapItemManager</c>).</summary>
public interface IMapItems
{
    void CreateMapItem(IBattleCharacter victim, MapItemKind kind);
}

public enum MapItemKind
{
    DeathBackPack,
    DeathMark,
}

/// <summary>The camera director (<c>TbCameraman</c>) and the kill camera.</summary>
public interface ICameraDirector
{
    void TeleportToTarget();

    void Release();

    /// <summary>The local player's kill camera runs (<c>DeadCamEffect::isRunning</c>).</summary>
    bool KillCameraRunning { get; }
}

/// <summary>The craft manager (<c>CraftManager</c>): the gear table and the laid mines.</summary>
public interface ICraftWorld
{
    GearInitData GearInitData { get; }

    /// <summary>Times out every laid mine.</summary>
    void RemovetMineAll();

    /// <summary>Sets the count of the local player's laid explosion mines back to 0.</summary>
    void ResetMineCount();
}

/// <summary>The gas zone's life as the round ends it (<c>GasZoneController</c>).</summary>
public interface IGasZoneLife
{
    /// <summary>The zone shrinks away (the game-over scene).</summary>
    void Disappear();

    /// <summary>Releases the singleton.</summary>
    void Release();
}

/// <summary>The sounds of the round, by sound-group and playlist name.</summary>
public interface IBattleSound
{
    void Play(string group);

    void Play(string group, Transform at);

    /// <summary>Plays the group following the transform, kept while it plays (a remote character's steps).</summary>
    void PlayFollowing(string group, Transform at) => Play(group, at);

    /// <summary>Stops every playing instance of the group.</summary>
    void StopGroup(string group) { }

    /// <summary>Stops every sound placed at or following the transform.</summary>
    void StopAt(Transform at) { }

    void StartPlaylist(string name);

    void StopAll();
}
