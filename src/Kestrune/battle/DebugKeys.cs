namespace Kestrune.Battle;

/// <summary>
/// The one setting that turns on every client-side debug key and switch (the setting <c>DebugKeys</c>, or the
/// program's <c>--debug-keys</c>); off by default. Read on the main thread.
/// </summary>
public static class DebugKeys
{
    public static bool On { get; set; }
}
