/*
 * Holds the object tags as constants, which the compiler copies into the code that uses them.
 */
namespace Kestrune.Framework;

/// <summary>Object tags; each value equals its name.</summary>
public static class TagName
{
    public const string Untagged = "Untagged";
    public const string Player = "Player";
    public const string Map = "Map";
    public const string Enemy = "Enemy";
    public const string EnemyHead = "EnemyHead";
    public const string AttackShield = "AttackShield";
    public const string Test = "Test";
    public const string LOD4 = "LOD4";
    public const string LOD3 = "LOD3";
    public const string LOD2 = "LOD2";
    public const string LODDrone = "LODDrone";
    public const string LOD1 = "LOD1";
    public const string LODFloor = "LODFloor";
    /// <summary>
    /// The spelling is part of the value: changing it would stop it matching objects that carry
    /// this tag.
    /// </summary>
    public const string LODOutter = "LODOutter";
}
