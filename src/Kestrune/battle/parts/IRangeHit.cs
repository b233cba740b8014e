using System.Numerics;
using Kestrune.Engine;
using Kestrune.Engine.Physics;

namespace Kestrune.Battle;

/// <summary>The hit record a range test makes (<c>HitMessage</c>), as far as the test fills it.</summary>
public interface IRangeHit
{
    float attackPointPow { get; set; }

    Vector3 point { get; set; }

    GameObject? targetObject { get; set; }
}

/// <summary>The weapon of an area hit (<c>CraftWeaponBase</c>) as the range tests use it.</summary>
public interface IRangeWeapon
{
    /// <summary>The layers its sight rays see; must hold the players' hit colliders as well as the walls.</summary>
    int raycastLayerMask { get; }

    /// <summary>The weapon's owner, or none.</summary>
    IBattleCharacter? Owner { get; }

    /// <summary>A hit record from a ray hit (all zero when the ray hit nothing).</summary>
    IRangeHit CreateHit(in RaycastHit hit);

    /// <summary>A hit record at a point with a normal (the range-only form).</summary>
    IRangeHit CreateHit(Vector3 point, Vector3 normal);

    /// <summary>The attack shield's block event for this weapon's shot at <paramref name="target"/>.</summary>
    void FireBlockEvent(IBattleCharacter target);
}
