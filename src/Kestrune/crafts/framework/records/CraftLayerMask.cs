using Kestrune.Engine.Physics;

namespace Kestrune.Crafts;

/// <summary>
/// A layer mask kept by layer names, as the table writes it; the names are resolved against the
/// physics layer names when the mask is read, so the records do not depend on when the layers are named.
/// </summary>
public readonly struct CraftLayerMask
{
    readonly string[]? names;

    public CraftLayerMask(params string[] names) => this.names = names;

    public IReadOnlyList<string> Names => names ?? [];

    /// <summary>The mask over the current layer names; a name with no layer adds nothing.</summary>
    public int value
    {
        get
        {
            if (names is null) return 0;
            int mask = 0;
            foreach (var n in names)
            {
                int layer = Physics.layers.NameToLayer(n);
                if (layer >= 0) mask |= 1 << layer;
            }
            return mask;
        }
    }

    public static implicit operator int(CraftLayerMask mask) => mask.value;
}
