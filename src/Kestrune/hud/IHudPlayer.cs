using Kestrune.Crafts;
using Kestrune.Engine;
using Kestrune.Engine.UI;
using Kestrune.Protocol.Game;

namespace Kestrune.Hud;

/// <summary>
/// What the battle screen, the HUD craft slots and the touch layouts ask of the local player (<c>LocalPlayer</c>):
/// its crafts, sub-states and its aim, fire and craft-use entries. The pointer arguments may be none.
/// Main thread only.
/// </summary>
public interface IHudPlayer
{
    GameObject gameObject { get; }

    int PlayerID { get; }

    bool IsAlive { get; }

    /// <summary>The six craft slots, the default weapon first; <c>NONE</c> for an empty slot.</summary>
    IReadOnlyList<CRAFT_ID> craftSlots { get; }

    CRAFT_ID DefaultCraftID { get; }

    /// <summary>The craft in hand, <c>NONE</c> for none.</summary>
    CRAFT_ID currentCraft { get; }

    CraftBase? GetCraft(CRAFT_ID id);

    bool isIndoor { get; }

    /// <summary>None of aim, shot, reload, shock, hold and stun is set.</summary>
    bool IsItemUseable { get; }

    bool CheckSubState(HudSubState bits);

    void SetSubState(HudSubState bits, float value);

    /// <summary>Uses a craft as a HUD slot asks (the craft checks, pays and reports).</summary>
    void UseCraft(CraftBase craft);

    void OnBtnAimDown(GameObject? sender, PointerEventData? eventData);

    void OnBtnAimCancelDown(GameObject? sender, PointerEventData? eventData);

    void OnBtnFireDown(GameObject? sender, PointerEventData? eventData);

    void SetAsDefaultWeapon();

    /// <summary>The field of view (degrees) of the camera target used while aiming a craft; restarts its curves.</summary>
    void SetAimCraftFieldOfView(float fieldOfView);
}
