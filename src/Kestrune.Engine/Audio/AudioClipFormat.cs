namespace Kestrune.Engine.Audio;

/// <summary>The encoding of a clip's file bytes.</summary>
public enum AudioClipFormat
{
    Wav,
    Ogg,
}
