/*
 * Adds two plain values to the common record; ignoreVirtualControllerLayer starts as Nothing.
 */
namespace Kestrune.Crafts;

/// <summary>The hyper stealth's record.</summary>
public sealed class HyperStealthCraftData : CommonCraftInitData
{
    public UIControllerLayerType ignoreVirtualControllerLayer;
    public float exposureTime;
}
