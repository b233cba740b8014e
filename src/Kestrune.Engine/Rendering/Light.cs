namespace Kestrune.Engine.Rendering;

/// <summary>
/// A light shining along its transform's forward. The host lights the scene with the brightest
/// enabled directional light (point and spot lights are kept as data but not drawn yet).
/// </summary>
public sealed class Light : Behaviour
{
    public Light()
    {
        RenderRegistry.Current?.Lights.Add(this);
    }

    public LightType type { get; set; } = LightType.Directional;

    public Color color { get; set; } = Color.white;

    public float intensity { get; set; } = 1f;

    public float range { get; set; } = 10f;

    /// <summary>Layers lit: bit N set lights objects on layer N.</summary>
    public int cullingMask { get; set; } = -1;

    internal bool isLive => RenderRegistry.IsLive(this, enabled);
}
