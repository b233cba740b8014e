namespace Kestrune.Screens;

/// <summary>The bytes still to download and the look-ups that failed (each counted as 0 bytes).</summary>
public sealed record DownloadSizeResult(long Total, IReadOnlyList<string> Errors);
