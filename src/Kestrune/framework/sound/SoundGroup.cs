namespace Kestrune.Framework.Sound;

/// <summary>A named sound: a spatial mode and the variations one of which plays each time.</summary>
public sealed class SoundGroup
{
    public string name = "";

    /// <summary>Played in the world (3D) when a place is given; otherwise always 2D.</summary>
    public bool forceTo3D;

    public float volume = 1f;

    /// <summary>
    /// A request while the group already plays (in 2D, or at the same followed transform) is ignored: a
    /// sound asked for every frame, such as a step, sounds once per clip.
    /// </summary>
    public bool ignoreWhilePlaying;

    /// <summary>May be empty (or absent) in content: such a group plays nothing.</summary>
    public List<SoundGroupVariation?>? variations;
}
