using Kestrune.Framework.Sound;

namespace Kestrune.Effects;

/// <summary>The sounds the crosshairs stop: the aim sound of the craft once the charge is full or paused.</summary>
public static class CrossHairSounds
{
    /// <summary>Stops every playing instance of a sound group; an empty name stops nothing. Tests put their own.</summary>
    public static Action<string> Stop { get; set; } = static group => AudioManager.StopAllOfSound(group);

    public static void StopAllOfSound(string? group)
    {
        if (!string.IsNullOrEmpty(group)) Stop(group);
    }
}
