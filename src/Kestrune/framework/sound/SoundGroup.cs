namespace Kestrune.Framework.Sound;

/// <summary>A named sound: a spatial mode and the variations one of which plays each time.</summary>
public sealed class SoundGroup
{
    public string name = "";

    /// <summary>Played in the world (3D) when a place is given; otherwise always 2D.</summary>
    public bool forceTo3D;

    public float volume = 1f;

    /// <summary>May be empty (or absent) in content: such a group plays nothing.</summary>
    public List<SoundGroupVariation?>? variations;
}
