using System.Numerics;
using Kestrune.Battle;
using Kestrune.Characters;
using Kestrune.Crafts;
using Kestrune.Engine;
using Kestrune.Engine.Rendering;
using Kestrune.Hud;
using Kestrune.Protocol.Game;
using PlayerSubState = Kestrune.Characters.PlayerSubState;

namespace Kestrune.Effects;

/// <summary>A participant as the crosshairs look at it: where to aim and whether it may be selected.</summary>
public interface ICrossHairTarget
{
    GameObject gameObject { get; }

    /// <summary>The world position of its auto-target point.</summary>
    Vector3 AutoTargetPosition { get; }

    bool IsLocalPlayer { get; }

    /// <summary>Invisible and not detected.</summary>
    bool IsInvisible { get; }

    bool IsAlive { get; }

    bool IsInvincible { get; }

    int teamIdx { get; }
}

/// <summary>The own player as its crosshairs read and move it.</summary>
public interface ICrossHairPlayer : ICrossHairTarget
{
    PlayerState State { get; }

    /// <summary>The aim sub-state is set.</summary>
    bool IsAiming { get; }

    CraftBase? CurrentCraft { get; }

    /// <summary>The position of its own transform (the feet).</summary>
    Vector3 Position { get; }

    Quaternion Rotation { get; }

    /// <summary>An invisible player is seen only while the own player has the fluoroscope or infrared-sensor buff.</summary>
    bool CanSee(ICrossHairTarget target);

    /// <summary>Pitches the aim by <paramref name="degrees"/>.</summary>
    void RotateX(float degrees);

    /// <summary>Turns by <paramref name="degrees"/>.</summary>
    void RotateY(float degrees);

    /// <summary>The aim-cancel control.</summary>
    void CancelAim();

    /// <summary>The six slot crafts, in slot order (<see cref="CRAFT_ID.NONE"/> for an empty slot).</summary>
    IReadOnlyList<CRAFT_ID> CraftSlots { get; }

    CRAFT_ID MineCraftID { get; }
}

/// <summary>What the crosshairs read of the battle around them; the program's is <see cref="BattleCrossHairWorld"/>.</summary>
public interface ICrossHairWorld
{
    /// <summary>A battle runs (its controller exists).</summary>
    bool HasBattle { get; }

    ICrossHairPlayer? LocalPlayer { get; }

    /// <summary>The registered participants, in registration order.</summary>
    int PlayerCount { get; }

    ICrossHairTarget? PlayerAt(int index);

    /// <summary>The participant an object belongs to, none when it belongs to none.</summary>
    ICrossHairTarget? TargetOf(GameObject target);

    bool IsTeamBattle { get; }

    /// <summary>The own user watches: no crosshair is loaded.</summary>
    bool IsObserver { get; }

    /// <summary>The camera director's camera: screen rays and the lock-on projections.</summary>
    Camera? Camera { get; }

    /// <summary>The scene's main camera (the mine cursor's projection).</summary>
    Camera? MainCamera { get; }

    /// <summary>The camera director's own transform (the stealth overlay and the gas heads-up part ride on it).</summary>
    Transform? CameraRig { get; }

    /// <summary>The world height of the minimap plane.</summary>
    float MiniMapHeight { get; }
}

/// <summary>Where the crosshairs find their battle; tests put their own.</summary>
public static class CrossHairWorld
{
    public static ICrossHairWorld Current { get; set; } = new BattleCrossHairWorld();
}

/// <summary>The battle of the scene: its controller's registry, the room's team flag and the camera director.</summary>
public sealed class BattleCrossHairWorld : ICrossHairWorld
{
    // PERF: one view per character, made once, so the frame steps make nothing.
    readonly Dictionary<IBattleCharacter, PlayerView> views = new(ReferenceEqualityComparer.Instance);

    public bool HasBattle => BattleManager.ExistInstance();

    public ICrossHairPlayer? LocalPlayer =>
        BattleManager.ExistInstance() && BattleManager.I.ExistLocalPlayer && BattleManager.I.LocalPlayer is AbstractPlayer p ? View(p) as ICrossHairPlayer : null;

    public int PlayerCount => BattleManager.ExistInstance() ? BattleManager.I.gamePlayerInfos.Count : 0;

    public ICrossHairTarget? PlayerAt(int index)
    {
        if (!BattleManager.ExistInstance()) return null;
        var list = BattleManager.I.gamePlayerInfos;
        return (uint)index < (uint)list.Count ? View(list[index].player) : null;
    }

    public ICrossHairTarget? TargetOf(GameObject target) =>
        target.GetComponentInParent<AbstractPlayer>() is { } p ? View(p) : null;

    public bool IsTeamBattle => NetBattleRoom.ExistInstance() && NetBattleRoom.I.isTeamBattle;

    public bool IsObserver => BattleManager.ExistInstance() && BattleManager.I.LocalPlayer is AbstractPlayer { charClass: CHARACTER_CLASS.OBSERVER };

    public Camera? Camera => TbCameraman.Instance is { } c && c.eye.Exists() ? c.eye : Camera.main;

    public Camera? MainCamera => Camera.main;

    public Transform? CameraRig => TbCameraman.Instance is { } c && c.Exists() ? c.transform : Camera?.transform;

    public float MiniMapHeight => MiniMapController.WorldsSpaceHeight;

    PlayerView? View(IBattleCharacter c)
    {
        if (c is not Kestrune.Engine.Object o || !o.Exists()) return null;
        if (views.TryGetValue(c, out var v)) return v;
        if (views.Count > 256) views.Clear();
        v = c is LocalPlayer lp ? new LocalView(lp) : new PlayerView(c);
        views[c] = v;
        return v;
    }

    class PlayerView(IBattleCharacter c) : ICrossHairTarget
    {
        protected readonly AbstractPlayer? player = c as AbstractPlayer;

        public GameObject gameObject => c.gameObject;

        public Vector3 AutoTargetPosition => c.transformForAutoTarget.position;

        public bool IsLocalPlayer => c.IsLocalPlayer;

        public bool IsInvisible => player?.IsInvisible ?? false;

        public bool IsAlive => c.IsAlive;

        public bool IsInvincible => player is not null && (player.SubState & PlayerSubState.invincible) != 0;

        public int teamIdx => player?.teamIdx ?? 0;
    }

    sealed class LocalView(LocalPlayer p) : PlayerView(p), ICrossHairPlayer
    {
        public PlayerState State => p.State;

        public bool IsAiming => (p.SubState & PlayerSubState.aim) != 0;

        public CraftBase? CurrentCraft => p.GetCurrentCraft();

        public Vector3 Position => p.transform.position;

        public Quaternion Rotation => p.transform.rotation;

        public bool CanSee(ICrossHairTarget target) =>
            !target.IsInvisible || p.IsAppliedBuff(CRAFT_ID.FLUOROSCOPE) || p.IsAppliedBuff(CRAFT_ID.INFRARED_SENSOR);

        public void RotateX(float degrees) => p.RotateX(degrees);

        public void RotateY(float degrees) => p.RotateY(degrees);

        public void CancelAim() => p.OnBtnAimCancelDown(null, null);

        public IReadOnlyList<CRAFT_ID> CraftSlots => p.craftSlots;

        public CRAFT_ID MineCraftID => p.GetMineCraftID();
    }
}
