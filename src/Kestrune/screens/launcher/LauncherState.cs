namespace Kestrune.Screens;

/// <summary>Where the launcher is; the screen draws from it.</summary>
public enum LauncherState
{
    Logo,
    Preparing,
    Idle,
    GateCheck,
    Manifest,
    ConfirmSize,
    Download,
    LoadingScene,
    Message,
    ClearingCache,
}
