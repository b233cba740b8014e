using Kestrune.Battle;
using Kestrune.Characters;
using Kestrune.Engine;
using Kestrune.Hud;

namespace Kestrune.Crafts;

/// <summary>
/// What every craft of the local owner drives around it on this client, weapon or gadget alike: the camera
/// preset, the pitch and its upward limit, the HUD's craft slots and its minimap items. Only a local
/// owner's craft calls it.
/// </summary>
public interface ILocalSurroundings
{
    void SetCameraPreset(eLocalPlayerCameraTarget preset);

    /// <summary>The kill camera holds the view; a craft's end must not take it back.</summary>
    bool KillCameraRunning => false;

    /// <summary>The local player's upward view limit, degrees (negative looks up).</summary>
    float CameraUpLimit { get; set; }

    /// <summary>Puts the local player's shown pitch, degrees, kept within the view's limits.</summary>
    void SetPitch(float degrees);

    void SetCraftSlotsEnabled(bool enabled);

    void HideMinimapItem(MinimapItemType type, GameObject target);
}

/// <summary>Where the crafts find their local owner's surroundings; the battle's own player and HUD by default.</summary>
public static class LocalSurroundings
{
    /// <summary>The round's own player, when it is this client's local one.</summary>
    internal static LocalPlayer? Player => BattleManager.ExistInstance() ? BattleManager.I.LocalPlayer as LocalPlayer : null;

    internal static MiniMapController? Map => MiniMapController.ExistInstance() ? MiniMapController.I : null;

    sealed class Battle : ILocalSurroundings
    {
        public void SetCameraPreset(eLocalPlayerCameraTarget preset) => Player?.SetPlayerCameraTarget(preset);

        public bool KillCameraRunning => DeadCamEffect.isRunning;

        public float CameraUpLimit
        {
            get => Player?.cameraUpLimit ?? 0;
            set
            {
                if (Player is { } l) l.cameraUpLimit = value;
            }
        }

        public void SetPitch(float degrees) => Player?.SetPitchDegrees(degrees);

        public void SetCraftSlotsEnabled(bool enabled)
        {
            if (UIBattleScene.ExistInstance()) UIBattleScene.I.CraftSlotList?.SetEnable(enabled);
        }

        public void HideMinimapItem(MinimapItemType type, GameObject target) => Map?.HideMinimapitem(type, target, 0);
    }

    public static ILocalSurroundings Default { get; } = new Battle();

    public static ILocalSurroundings Current { get; set; } = Default;
}
