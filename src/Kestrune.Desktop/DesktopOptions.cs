namespace Kestrune.Desktop;

/// <summary>What the command line asked for.</summary>
public sealed record DesktopOptions
{
    /// <summary>Run with no window even when a display exists.</summary>
    public bool Headless { get; init; }

    /// <summary>Stop after this many frames; none means run until the window closes (or for ever, headless).</summary>
    public int? Frames { get; init; }

    /// <summary>Write the last frame to this PNG file, then exit.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Start the local server in-process before the game (off with --no-local-server).</summary>
    public bool StartLocalServer { get; init; } = true;

    /// <summary>Show the engine demo scene instead of the game (--demo).</summary>
    public bool Demo { get; init; }

    public bool ShowHelp { get; init; }

    /// <summary>Settings given as --setting NAME=VALUE; they win over the environment and settings.json.</summary>
    public IReadOnlyDictionary<string, string> Settings { get; init; } = new Dictionary<string, string>();
}
