using Kestrune.Engine;
using Kestrune.Engine.Physics;
using Kestrune.Engine.Rendering;
using Kestrune.Framework;
using Kestrune.Protocol.Game;
using Physics = Kestrune.Engine.Physics.Physics;
using Random = Kestrune.Engine.Random;

namespace Kestrune.Battle;

/// <summary>
/// One gear point: a trigger sphere where this client's own player picks up a random amount of gear, after
/// which the point stays empty for a random game-time delay. Its spinning model is drawn only while the
/// camera sees it: a ray from the camera on the gear layers must meet the model's collider first.
/// Stepped by <see cref="GearMapController"/>. Main thread only.
/// </summary>
public sealed class GearPointArea : MonoBehaviour
{
    /// <summary>Layers 14, 23 and 24: the gear colliders and what hides them.</summary>
    public const int GearVisibilityMask = 0x1804000;
    public const float SpinDegreesPerSecond = 50f;

    public bool gearRotate = true;
    public float regenMinTime = 10f;
    public float regenMaxTime = 20f;
    public int minGear = 10;
    public int maxGear = 20;
    float _curRegneTime;
    int _curGear;
    public SphereCollider? triggerCollider;
    public Collider? gearCollider;
    public MeshRenderer? gearRenderer;
    GameObject? _tempGearPointObj;
    bool _triggerFlag;
    int _addExtGear;
    IParticleEffect? _activeParticleEffect;
    Transform? gearTransform;
    public int checkLayerMask;
    public bool isVisible;
    public float rotY;
    // PERF: a pick-up starts the refill delay: an engine delayed call by a delegate made with the point (no
    // routine object per pick-up), stopped with the point as a routine would be.
    [NonSerialized] readonly Action refilled;

    public GearPointArea() => refilled = Refilled;

    public int addExtGear { set => _addExtGear = value; }

    /// <summary>The point is full and can be picked up.</summary>
    public bool IsFull => _triggerFlag;

    /// <summary>The amount drawn for this cycle (before the extra gear).</summary>
    public int CurrentGear => _curGear;

    public float CurrentRegenTime => _curRegneTime;

    public void OnInit()
    {
        _tempGearPointObj = transform.childCount > 0 ? transform.GetChild(0).gameObject : null;
        gearTransform = _tempGearPointObj?.transform;
        SetRandomValue();
        EnableGear();
        checkLayerMask = GearVisibilityMask;
        if (triggerCollider is not null) triggerCollider.radius = GearMapController.ExistInstance() ? GearMapController.I.gearConsumeRange : 4f;
        else LogBattle.LogError("Gear point '{0}' has no trigger sphere; nobody can pick it up.", name);
    }

    void SetRandomValue()
    {
        _curRegneTime = Random.Range(regenMinTime, regenMaxTime);
        _curGear = Random.Range(minGear, maxGear);
    }

    void EnableGear()
    {
        if (triggerCollider is not null) triggerCollider.enabled = true;
        _tempGearPointObj?.SetActive(true);
        _triggerFlag = true;
        string effect = GearMapController.ExistInstance() ? GearMapController.I.activeEffectName : GearMapController.DefaultActiveEffect;
        // A refill while still full (an immediate activation) keeps the one it holds.
        if (_activeParticleEffect is null && BattleParts.Effects()?.GetParticleEffect(effect) is { } glow)
        {
            _activeParticleEffect = glow;
            glow.transform.SetParent(transform, false);
            glow.Play(transform.position, transform.rotation, 0f);
        }
        isVisible = true;
        if (gearRenderer is not null) gearRenderer.enabled = true;
    }

    void DisableGear()
    {
        if (triggerCollider is not null) triggerCollider.enabled = false;
        _tempGearPointObj?.SetActive(false);
        _triggerFlag = false;
        ReleaseEffect();
        isVisible = false;
    }

    public void OnRun()
    {
        SetVisible(RayVisible());
        if (!isVisible || !gearRotate || gearTransform is null) return;
        rotY += Time.deltaTime * SpinDegreesPerSecond;
        if (rotY > 360f) rotY -= 360f;
        gearTransform.localRotation = Quat.Euler(0f, rotY, 0f);
    }

    bool RayVisible()
    {
        if (gearCollider is null || Camera.main is not { } camera) return false;
        var from = camera.transform.position;
        var to = transform.position;
        var dir = to - from;
        float length = dir.Length();
        if (length <= 0f) return false;
        // The gear's collider and the gear walls are triggers (nobody bumps into them): the ray meets them whatever the global setting.
        return Physics.Raycast(from, dir / length, out var hit, length, checkLayerMask, QueryTriggerInteraction.Collide) && ReferenceEquals(hit.collider, gearCollider);
    }

    void ReleaseEffect()
    {
        var held = _activeParticleEffect;
        _activeParticleEffect = null;
        held?.Release();
    }

    /// <summary>The glow held while full, or none.</summary>
    public IParticleEffect? ActiveEffect => _activeParticleEffect;

    // The pooled glow outlives the point (the map's teardown): it goes back rather than with the point.
    public override void OnDestroy() => ReleaseEffect();

    public void SetVisible(bool visible)
    {
        if (visible == isVisible) return;
        isVisible = visible;
        _activeParticleEffect?.transform.gameObject.SetActive(visible);
        if (gearRenderer is not null) gearRenderer.enabled = visible;
    }

    public void OnActiveGearPoint(bool immediately)
    {
        enabled = true;
        if (immediately)
        {
            SetRandomValue();
            EnableGear();
        }
        else ResetGearPointArea();
    }

    public void OninactiveGearPoint()
    {
        enabled = false;
        CancelInvoke(refilled);
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (!_triggerFlag || other.gameObject.tag != BattleLayers.TagPlayer) return;
        var player = other.GetComponentInParent<ILocalBattlePlayer>();
        if (player is null)
        {
            // Only the own player carries the tag; a tagged object without one is a set-up fault, not a pick-up.
            LogBattle.LogWarning("A 'Player' collider '{0}' without a local player entered gear point '{1}'; ignored.", other.gameObject.name, name);
            return;
        }
        float limit = GearMapController.ExistInstance() ? GearMapController.I.gearConsumeLimitHeight : 2f;
        if (MathF.Abs(player.transform.position.Y - transform.position.Y) >= limit) return;
        player.AddGear(transform.position, _curGear + _addExtGear, GearType.field);
        ResetGearPointArea();
        BattleParts.Sound.Play("get_gear");
    }

    void ResetGearPointArea()
    {
        DisableGear();
        SetRandomValue();
        CancelInvoke(refilled);
        Invoke(refilled, _curRegneTime);
    }

    void Refilled() => EnableGear();

    public override void OnDisable()
    {
        if (!gameObject.activeInHierarchy) CancelInvoke(refilled);
    }
}
