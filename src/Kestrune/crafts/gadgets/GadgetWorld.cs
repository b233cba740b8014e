using System.Numerics;
using Kestrune.Characters;
using Kestrune.Engine;
using Kestrune.Engine.Rendering;
using Kestrune.Framework.Tables;
using Kestrune.Hud;
using Kestrune.Protocol.Game;

namespace Kestrune.Crafts;

/// <summary>
/// What the gadget crafts read and drive around the owner on this client beyond its <see cref="ILocalSurroundings"/>:
/// the virtual controller's axes and keys, the crosshair's aim ray, the local player's camera and view, the
/// HUD (drone layout, minimap, notices). Only the local owner's craft calls it.
/// </summary>
public interface IGadgetWorld
{
    /// <summary>The 3D value of a named axis; none when there is no such axis.</summary>
    Vector3? Axis(string name);

    bool IsKeyDown(eKey key);

    /// <summary>Clears the virtual input's unapplied keys.</summary>
    void ResetKeyBuffer();

    /// <summary>Masks or unmasks the sprint control layer.</summary>
    void IgnoreSprint(bool ignore);

    /// <summary>The default crosshair's aiming ray from the player.</summary>
    Ray AimRay { get; }

    /// <summary>The default crosshair's mine cursor, when it has one (the taser gun's, the light ball's).</summary>
    IMineAimCrossHair? MineCrossHair { get; }

    /// <summary>The camera follows <paramref name="target"/>; none: back to the player's own view.</summary>
    void FollowCamera(Transform? target);

    /// <summary>An event of the local player's jump camera ("Landing", "LandingSpeed" with its speed, "TakeOff").</summary>
    void CameraEvent(string eventTag, float value = 0);

    /// <summary>Turns the local player's view by a look input.</summary>
    void RotateView(Vector3 input);

    /// <summary>The selected touch layout as the drone's; none for any other.</summary>
    VirtualControllerLayoutDrone? DroneLayout { get; }

    void ShowMiniMap(bool show);

    void ShowMinimapItem(MinimapItemType type, GameObject target, float delay, float showTime);

    /// <summary>The minimap's mine panel.</summary>
    void DetectMine(GameObject mine);

    void ShowBottomNotice(string key);

    /// <summary>Shows or hides the action button of the craft's HUD slot.</summary>
    void ShowActionButton(CRAFT_ID id, bool show);
}

/// <summary>Where the gadgets find their surroundings; the battle's own parts by default.</summary>
public static class GadgetWorld
{
    sealed class Battle : IGadgetWorld
    {
        static TbVirtualInputModule? Input => TbVirtualInputModule.ExistInstance() ? TbVirtualInputModule.I : null;

        static LocalPlayer? Local => LocalSurroundings.Player;

        static MiniMapController? Map => LocalSurroundings.Map;

        public Vector3? Axis(string name) => Input?.GetAxis(name, true)?.axis3d;

        public bool IsKeyDown(eKey key) => Input?.IsKeyDown(key) ?? false;

        public void ResetKeyBuffer() => Input?.ResetBuffer();

        public void IgnoreSprint(bool ignore)
        {
            if (Input is not { } i) return;
            if (ignore) i.SetIgnoreLayerMask(UIControllerLayerType.Sprint);
            else i.UnsetIgnoreLayerMask(UIControllerLayerType.Sprint);
        }

        static Kestrune.Effects.AbstractCrossHair? DefaultCrossHair => Kestrune.Effects.CrossHairController.Current?.defaultCrossHair;

        public IMineAimCrossHair? MineCrossHair => DefaultCrossHair as IMineAimCrossHair;

        public Ray AimRay
        {
            get
            {
                if (DefaultCrossHair is { } hair && hair) return hair.GatRayFromPlayer();
                var cam = Camera.main;
                if (cam is null) return new Ray(Local?.transform.position ?? Vector3.Zero, Vector3.UnitZ);
                return new Ray(cam.transform.position, cam.transform.forward);
            }
        }

        public void FollowCamera(Transform? target)
        {
            TbCameraman.Instance?.FollowCraft(target);
        }

        // The jump shoes' events go to the jump camera target of the character the director follows.
        public void CameraEvent(string eventTag, float value = 0)
        {
            if (TbCameraman.Instance?.localPlayer is { } lp && lp.CameraTargetOf(eLocalPlayerCameraTarget.jumpShose)?.evnetList.Find(eventTag) is { } e) e.FireEvent(value);
        }

        public void RotateView(Vector3 input) => Local?.RotateByVinput(input);

        public VirtualControllerLayoutDrone? DroneLayout =>
            UIBattleScene.ExistInstance() ? UIBattleScene.I.selectedControllerLayout as VirtualControllerLayoutDrone : null;

        public void ShowMiniMap(bool show)
        {
            if (Map is not { } m) return;
            if (show) m.ShowMiniMap(false);
            else m.HideMiniMap();
        }

        public void ShowMinimapItem(MinimapItemType type, GameObject target, float delay, float showTime) => Map?.ShowMinimapItem(type, target, delay, showTime);

        public void DetectMine(GameObject mine) => Map?.DetectMine(mine);

        public void ShowBottomNotice(string key)
        {
            if (UIBattleScene.ExistInstance()) UIBattleScene.I.ShowNotice(NotiType.Bottom_Normal, key);
        }

        public void ShowActionButton(CRAFT_ID id, bool show)
        {
            if (UIBattleScene.ExistInstance()) UIBattleScene.I.CraftSlotList?.GetSlot(id)?.actionBtn?.SetActive(show);
        }
    }

    public static IGadgetWorld Default { get; } = new Battle();

    public static IGadgetWorld Current { get; set; } = Default;
}
