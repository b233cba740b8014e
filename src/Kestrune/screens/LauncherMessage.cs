namespace Kestrune.Screens;

/// <summary>A message with one OK button; <paramref name="Ok"/> runs when it is confirmed.</summary>
public sealed record LauncherMessage(string Text, Action? Ok);
