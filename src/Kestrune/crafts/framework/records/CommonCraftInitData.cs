using Kestrune.Framework.Tables;
using Kestrune.Protocol.Game;

namespace Kestrune.Crafts;

/// <summary>
/// The tuning record of a craft, shared by every caller and never changed at run time; a craft above
/// level 1 works on its own level copy (<see cref="CraftSettingsManager.GetWithLevel"/>). Times are
/// seconds, distances world units, costs gear units.
/// </summary>
public class CommonCraftInitData
{
    public CraftInvenUsableState usableState;
    public CRAFT_ID craftID;
    public CRAFT_ANIMATION_ID craftAnimationID;
    public CraftType craftType;
    public CraftLimitConditionType limitType;
    public CraftInvokeType invokeType;
    public CrossHairPrefab crossHairType;
    public VirtualControllerPrefab virtualControllerType = VirtualControllerPrefab.None;
    public UIControllerLayerType controllerLayer;
    public UseType useType;
    /// <summary>Battle template name (bundle "crafts").</summary>
    public string prefab = "";
    /// <summary>Lobby display template name; empty when the craft has none.</summary>
    public string lobbyPrefab = "";
    /// <summary>Slot icon (an image of the "settings" bundle).</summary>
    public string icon = "";
    public string actionIcon = "";
    public CHARACTER_CLASS @class = CHARACTER_CLASS.NONE;
    public CRAFT_SLOT slot;
    public int maxLevel;
    /// <summary>Row j holds the changes that take effect at level j + 2, as <c>{"s":[{"k","v"}]}</c>.</summary>
    public string[] levelData = [];
    /// <summary>Row i prices the upgrade from level i + 1 to i + 2.</summary>
    public string[] upgradeData = [];
    public float cooldownTime;
    public float limitDistance;
    public float holdingTime;
    public SoundsInfo soundSetup = new();
    public int gearCost = 30;
    public float movePenalty;
    public float rotationPenaltyX;
    public float rotationPenaltyY;

    /// <summary>A member-wise copy of the same run-time type; nested records and arrays stay shared.</summary>
    public CommonCraftInitData Clone() => (CommonCraftInitData)MemberwiseClone();
}
