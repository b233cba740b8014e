namespace Kestrune.Engine.Physics;

/// <summary>A set of layers as a bit mask, and the process-wide layer names.</summary>
public struct LayerMask(int value)
{
    public int value { get; set; } = value;

    public static implicit operator int(LayerMask mask) => mask.value;

    public static implicit operator LayerMask(int value) => new(value);

    /// <summary>The layer with this name, or -1.</summary>
    public static int NameToLayer(string layerName) => Physics.layers.NameToLayer(layerName);

    /// <summary>The layer's name, or "" when it has none.</summary>
    public static string LayerToName(int layer) => Physics.layers.LayerToName(layer);

    /// <summary>The mask of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] layerNames) => Physics.layers.GetMask(layerNames);

    public readonly bool Contains(int layer) => (uint)layer < 32 && (value & (1 << layer)) != 0;
}
