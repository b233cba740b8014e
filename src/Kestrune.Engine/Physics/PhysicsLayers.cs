namespace Kestrune.Engine.Physics;

/// <summary>Names of the 32 layers and which layers collide with which (symmetric).</summary>
public sealed class PhysicsLayers
{
    /// <summary>Every layer but "Ignore Raycast" (layer 2): the mask queries use when given none.</summary>
    public const int DefaultRaycastLayers = ~(1 << 2);

    public const int AllLayers = -1;

    public const int IgnoreRaycastLayer = 1 << 2;

    public const int Count = 32;

    readonly string[] names = new string[Count];
    readonly uint[] collides = new uint[Count];

    public PhysicsLayers()
    {
        Array.Fill(names, "");
        names[0] = "Default";
        names[1] = "TransparentFX";
        names[2] = "Ignore Raycast";
        names[4] = "Water";
        names[5] = "UI";
        Array.Fill(collides, uint.MaxValue);
    }

    /// <summary>The layer's name, or "" when it has none or is out of range.</summary>
    public string LayerToName(int layer) => (uint)layer < Count ? names[layer] : "";

    /// <summary>The layer with this name, or -1.</summary>
    public int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        for (int i = 0; i < Count; i++)
        {
            if (string.Equals(names[i], name, StringComparison.Ordinal)) return i;
        }
        return -1;
    }

    public void SetLayerName(int layer, string name)
    {
        if ((uint)layer >= Count) throw new ArgumentOutOfRangeException(nameof(layer), layer, "A layer is 0 to 31.");
        ArgumentNullException.ThrowIfNull(name);
        names[layer] = name;
    }

    /// <summary>The mask of the named layers; unknown names add nothing.</summary>
    public int GetMask(params ReadOnlySpan<string> layerNames)
    {
        int mask = 0;
        foreach (var n in layerNames)
        {
            int layer = NameToLayer(n);
            if (layer >= 0) mask |= 1 << layer;
        }
        return mask;
    }

    /// <summary>Stops (or restores) contacts between two layers, both ways.</summary>
    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        if ((uint)layer1 >= Count) throw new ArgumentOutOfRangeException(nameof(layer1), layer1, "A layer is 0 to 31.");
        if ((uint)layer2 >= Count) throw new ArgumentOutOfRangeException(nameof(layer2), layer2, "A layer is 0 to 31.");
        if (ignore)
        {
            collides[layer1] &= ~(1u << layer2);
            collides[layer2] &= ~(1u << layer1);
        }
        else
        {
            collides[layer1] |= 1u << layer2;
            collides[layer2] |= 1u << layer1;
        }
    }

    public bool GetIgnoreLayerCollision(int layer1, int layer2) => !Collide(layer1, layer2);

    public bool Collide(int layer1, int layer2) =>
        (uint)layer1 < Count && (uint)layer2 < Count && (collides[layer1] & (1u << layer2)) != 0;

    /// <summary>The mask of layers that collide with <paramref name="layer"/>.</summary>
    public int CollisionMask(int layer) => (uint)layer < Count ? (int)collides[layer] : 0;
}
