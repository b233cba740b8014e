using System.Numerics;
using Kestrune.Battle;
using Kestrune.Engine;
using Kestrune.Engine.Physics;
using Kestrune.Framework;

namespace Kestrune.Characters;

/// <summary>
/// Makes another player's hit capsules at its first frame: one per named descendant (tag "Enemy", layer 9),
/// plus the collider of its "Head" object when it has one; switched off while the player is dead or retired.
/// </summary>
public sealed class ColliderMaker : MonoBehaviour
{
    public enum eColliderType
    {
        capsule = 0,
    }

    public sealed class Target
    {
        public string name = "";
        public eColliderType colliderType;
        public Vector3 center;
        public float radius = 0.1f;
        public float height = 0.1f;
        /// <summary>The capsule's axis (0 X, 1 Y, 2 Z): X along the bone, or Y for the bodies' upright bones.</summary>
        public int direction;
    }

    public List<Target>? TargetList;
    [NonSerialized] public List<Collider> colliderList = [];
    [NonSerialized] bool baked;

    public override void Start() => Bake();

    public void Bake()
    {
        if (baked) return;
        baked = true;
        if (TargetList is null || TargetList.Count == 0) return;
        foreach (var t in TargetList)
        {
            if (string.IsNullOrEmpty(t.name) || GameObjectFinder.Find(gameObject, t.name) is not { } part) continue;
            var c = part.AddComponent<CapsuleCollider>();
            c.center = t.center;
            c.radius = t.radius;
            c.height = t.height;
            c.direction = t.direction;
            part.tag = BattleLayers.TagEnemy;
            part.layer = BattleLayers.RemoteHit;
            colliderList.Add(c);
        }
        // The template's "Head" object sits under the model's head bone of the same name: the first "Head" with a collider.
        foreach (var t in GetComponentsInChildren<Transform>(true))
            if (t.name == "Head" && t.GetComponent<Collider>() is { } head)
            {
                colliderList.Add(head);
                break;
            }
    }

    public void SetColliderActive(bool val)
    {
        foreach (var c in colliderList)
            if (c.Exists()) c.enabled = val;
    }
}
