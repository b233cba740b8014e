namespace Kestrune.Engine;

/// <summary>How <see cref="Debug.LogFormat(LogType, LogOption, Object?, string, object?[])"/> writes its line.</summary>
public enum LogOption
{
    /// <summary>As the type's own call: errors and assertions carry the caller's stack.</summary>
    None = 0,

    /// <summary>No stack, whatever the type: for a line whose text says all there is.</summary>
    NoStacktrace = 1,
}
