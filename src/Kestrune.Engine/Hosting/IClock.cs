namespace Kestrune.Engine.Hosting;

/// <summary>The one source of time the engine reads: real time since start-up and the UTC wall clock.</summary>
public interface IClock
{
    /// <summary>Real time since the clock started; never goes backwards.</summary>
    TimeSpan Elapsed { get; }

    /// <summary>The current UTC date and time.</summary>
    DateTime UtcNow { get; }
}
