namespace Kestrune.Framework;

/// <summary>The clocks and the exception log the framework's plain classes read.</summary>
internal static class FrameworkClock
{
    // Bound to the engine once it is referenced; tests of the plain classes pass their own.
    internal static Func<float> GameTime = static () => 0f;

    internal static Func<double> RealTime = static () => 0d;

    internal static Action<Exception> ReportException = static _ => { };
}
