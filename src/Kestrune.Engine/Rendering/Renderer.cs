namespace Kestrune.Engine.Rendering;

/// <summary>
/// Something drawn with materials. <c>sharedMaterial</c> is the material as assigned (often shared);
/// reading <c>material</c> gives this renderer its own copy first, so changes stay here.
/// </summary>
public abstract class Renderer : Component
{
    Material[] shared = [];
    bool enabledValue = true;
    [NonSerialized] bool[] ownsMaterial = [];
    [NonSerialized] internal readonly MaterialProperties block = new();

    protected Renderer()
    {
        RenderRegistry.Current?.Renderers.Add(this);
    }

    public bool enabled
    {
        get => enabledValue;
        set => enabledValue = value;
    }

    /// <summary>Enabled, on an active object, with a material to draw with.</summary>
    public bool isVisible => RenderRegistry.IsLive(this, enabledValue) && shared.Length > 0;

    public Material? sharedMaterial
    {
        get => shared.Length > 0 ? shared[0] : null;
        set
        {
            if (value is null)
            {
                shared = [];
                ownsMaterial = [];
                return;
            }
            if (shared.Length == 0)
            {
                shared = [value];
                ownsMaterial = [false];
            }
            else
            {
                shared = (Material[])shared.Clone();
                shared[0] = value;
                EnsureOwnership();
                ownsMaterial[0] = false;
            }
        }
    }

    /// <summary>The materials as assigned (a copy of the array).</summary>
    public Material[] sharedMaterials
    {
        get => (Material[])shared.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            shared = (Material[])value.Clone();
            ownsMaterial = new bool[shared.Length];
        }
    }

    /// <summary>This renderer's own first material, copied from the shared one on first read.</summary>
    public Material? material
    {
        get
        {
            if (shared.Length == 0) return null;
            return Own(0);
        }
        set => sharedMaterial = value;
    }

    /// <summary>This renderer's own materials (copied on first read), as a new array.</summary>
    public Material[] materials
    {
        get
        {
            var result = new Material[shared.Length];
            for (int i = 0; i < result.Length; i++) result[i] = Own(i);
            return result;
        }
        set => sharedMaterials = value;
    }

    /// <summary>Replaces this renderer's overrides with a copy of the block's values (null clears them).</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? properties)
    {
        if (properties is null) block.Clear();
        else block.CopyFrom(properties.properties);
    }

    /// <summary>Fills <paramref name="dest"/> with this renderer's overrides.</summary>
    public void GetPropertyBlock(MaterialPropertyBlock dest)
    {
        ArgumentNullException.ThrowIfNull(dest);
        dest.properties.CopyFrom(block);
    }

    public bool HasPropertyBlock() => !block.IsEmpty;

    /// <summary>The world-space box around what is drawn.</summary>
    public abstract Bounds bounds { get; }

    internal int MaterialCount => shared.Length;

    internal Material MaterialAt(int index) => shared[index];

    Material Own(int index)
    {
        EnsureOwnership();
        if (!ownsMaterial[index])
        {
            var source = shared[index];
            shared[index] = new Material(source) { name = source.name + " (Instance)" };
            ownsMaterial[index] = true;
        }
        return shared[index];
    }

    void EnsureOwnership()
    {
        // A clone copies the materials but not the ownership: its first read makes its own copies.
        if (ownsMaterial.Length != shared.Length) Array.Resize(ref ownsMaterial, shared.Length);
    }
}
