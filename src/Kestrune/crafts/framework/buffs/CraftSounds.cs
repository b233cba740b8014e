using System.Numerics;
using Kestrune.Framework.Sound;

namespace Kestrune.Crafts;

/// <summary>The sound groups the crafts play.</summary>
public interface ICraftSounds
{
    void Play2D(string group);

    void PlayAt(string group, Vector3 position);
}

/// <summary>Where the crafts find their sounds; the sound manager by default.</summary>
public static class CraftSounds
{
    sealed class Manager : ICraftSounds
    {
        public void Play2D(string group)
        {
            if (!string.IsNullOrEmpty(group)) AudioManager.PlaySound2D(group);
        }

        public void PlayAt(string group, Vector3 position)
        {
            if (!string.IsNullOrEmpty(group)) AudioManager.PlaySound3DAtVector3(group, position);
        }
    }

    public static ICraftSounds Default { get; } = new Manager();

    public static ICraftSounds Current { get; set; } = Default;
}
