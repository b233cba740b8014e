namespace Kestrune.Engine;

/// <summary>
/// The platform the game runs on. The numbers go on the wire (the lobby's device record reads them),
/// so they are fixed: 11 Android, 8 iOS, 2 Windows, 7 and 0 the editors on Windows and macOS; the
/// desktop players the lobby has no number for take numbers of their own that no other member uses.
/// </summary>
public enum RuntimePlatform
{
    OSXEditor = 0,
    OSXPlayer = 1,
    WindowsPlayer = 2,
    WindowsEditor = 7,
    IPhonePlayer = 8,
    Android = 11,
    LinuxPlayer = 13,
    WebGLPlayer = 17,
}
