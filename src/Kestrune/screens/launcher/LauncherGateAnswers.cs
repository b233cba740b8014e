namespace Kestrune.Screens;

/// <summary>The four answers of a gate check; exactly one runs.</summary>
public sealed record LauncherGateAnswers(
    Action<string> OnError,
    Action<string, string> OnSuccess,
    Action<string> OnMaintenance,
    Action<string> OnForcedUpdate);
