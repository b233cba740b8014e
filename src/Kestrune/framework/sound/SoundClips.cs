/*
 * Turns a bundle entry name into a loaded clip for the group and playlist controllers, adding a
 * missing name, missing entry or invalid data to the caller's error list and returning null.
 */
using Kestrune.Engine.Audio;
using Kestrune.Engine.Content;

namespace Kestrune.Framework.Sound;

/// <summary>Reads the clips that sound templates name from their bundle, every problem reported together.</summary>
internal static class SoundClips
{
    public static AudioClip? Read(ContentBundle bundle, string entry, string where, ContentErrors errors)
    {
        if (string.IsNullOrEmpty(entry))
        {
            errors.Add(where, "no clip named");
            return null;
        }
        var bytes = bundle.GetBytes(entry);
        if (bytes is null)
        {
            errors.Add(where, $"bundle '{bundle.name}' has no clip '{entry}'");
            return null;
        }
        try
        {
            return AudioClip.Load(entry, bytes, Path.GetExtension(entry));
        }
        catch (InvalidDataException e)
        {
            // Only InvalidDataException becomes a listed error; any other exception leaves Read
            // and ends the caller's pass.
            errors.Add(where, e.Message);
            return null;
        }
    }
}
