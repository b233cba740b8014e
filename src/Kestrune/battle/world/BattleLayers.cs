using Kestrune.Engine.Physics;
using Physics = Kestrune.Engine.Physics.Physics;

namespace Kestrune.Battle;

/// <summary>
/// The project's layer and tag table: the one place that numbers the battle's layers and spells its
/// tags. Layer masks elsewhere are built from these numbers. <see cref="Apply"/> names the layers in
/// the physics table (idempotent).
/// </summary>
public static class BattleLayers
{
    public const int Default = 0;
    /// <summary>Triggers and volumes that rays given no mask pass through.</summary>
    public const int IgnoreRaycast = 2;
    /// <summary>Static map blocks (walls, floors, props) that stop shots and sight.</summary>
    public const int Map = 8;
    /// <summary>Remote characters' hit colliders (tag "Enemy", head "EnemyHead").</summary>
    public const int RemoteHit = 9;
    /// <summary>Floors a character walks on without the wall rules.</summary>
    public const int NormalFloor = 10;
    /// <summary>Gear points' visibility probes.</summary>
    public const int Gear = 14;
    /// <summary>Pillars the camera hides when they come between it and the player.</summary>
    public const int Pillar = 20;
    /// <summary>Objects moved here while they block the camera.</summary>
    public const int CameraBlock = 22;
    /// <summary>Gear visible to the local player.</summary>
    public const int GearVisible = 23;
    /// <summary>Gear hidden from the local player.</summary>
    public const int GearHidden = 24;
    /// <summary>Shots of the bots this client drives.</summary>
    public const int BotShot = 27;

    public const string TagPlayer = "Player";
    public const string TagMap = "Map";
    public const string TagUntagged = "Untagged";
    public const string TagAttackShield = "AttackShield";
    public const string TagEnemy = "Enemy";
    public const string TagEnemyHead = "EnemyHead";

    /// <summary>The layers by number and name, as <see cref="Apply"/> installs them.</summary>
    public static readonly IReadOnlyList<(int Layer, string Name)> Names =
    [
        (Map, "Map"), (RemoteHit, "Enemy"), (NormalFloor, "Normal Floor"), (Gear, "Gear"), (Pillar, "Pillar"),
        (CameraBlock, "CameraBlock"), (GearVisible, "GearVisible"), (GearHidden, "GearHidden"), (BotShot, "BotShot"),
    ];

    /// <summary>Walls and floors: what stops a sight ray besides the characters.</summary>
    public const int WallMask = (1 << Default) | (1 << Map) | (1 << NormalFloor) | (1 << Pillar) | (1 << CameraBlock);

    /// <summary>Names the battle's layers in the physics table; layer 27 touches nothing (no triggers, no bodies), only the bots' shots see it.</summary>
    public static void Apply()
    {
        foreach (var (layer, name) in Names) Physics.layers.SetLayerName(layer, name);
        IsolateBotShotLayer();
    }

    /// <summary>Layer 27 collides with no layer: no trigger and no moving body meets what lies on it.</summary>
    public static void IsolateBotShotLayer()
    {
        for (int other = 0; other < 32; other++) Physics.IgnoreLayerCollision(BotShot, other);
    }

    /// <summary>A tag that blocks an area hit: a wall, an untagged collider or the attack shield.</summary>
    public static bool IsBlockingTag(string tag) => tag is TagUntagged or TagMap or TagAttackShield;

    /// <summary>A tag that counts as a wall for sight: "Untagged" or "Map".</summary>
    public static bool IsWallTag(string tag) => tag is TagUntagged or TagMap;
}
