using Kestrune.Protocol.Game;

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

    /// <summary>The local server's play time of a round in seconds (--local-play-time); its own default when none.</summary>
    public int? LocalPlaySeconds { get; init; }

    /// <summary>Show the engine demo scene instead of the game (--demo).</summary>
    public bool Demo { get; init; }

    public bool ShowHelp { get; init; }

    /// <summary>Settings given as --setting NAME=VALUE; they win over the environment and settings.json.</summary>
    public IReadOnlyDictionary<string, string> Settings { get; init; } = NoSettings;

    // One shared empty set, so options without settings compare equal.
    static readonly IReadOnlyDictionary<string, string> NoSettings = new Dictionary<string, string>();
    /// <summary>Open this map scene first and play it locally, with no server (--local-map).</summary>
    public string? LocalMap { get; init; }

    /// <summary>The local player's class in local play (--class); SILENT_HUNTER when none.</summary>
    public CHARACTER_CLASS? LocalClass { get; init; }

    /// <summary>The crafts carried in local play (--crafts), default craft first; the class's own when none.</summary>
    public CRAFT_ID[]? LocalCrafts { get; init; }

    /// <summary>Training dummies in local play (--dummies); honoured with the debug switch.</summary>
    public int LocalDummies { get; init; }

    /// <summary>Every client-side debug key and switch on (--debug-keys).</summary>
    public bool DebugKeys { get; init; }

    /// <summary>Answer a test's requests on standard input (--probe); see <see cref="Desktop.Probe"/>.</summary>
    public bool Probe { get; init; }
}
