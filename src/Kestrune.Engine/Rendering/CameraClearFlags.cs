namespace Kestrune.Engine.Rendering;

public enum CameraClearFlags
{
    /// <summary>There is no sky: clears to the background colour, as <see cref="SolidColor"/>.</summary>
    Skybox = 1,
    SolidColor = 2,
    Depth = 3,
    Nothing = 4,
}
