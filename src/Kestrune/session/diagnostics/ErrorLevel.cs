namespace Kestrune.Session;

/// <summary>The error levels of the error-report protocol, numbered as the service numbers them.</summary>
public enum ErrorLevel
{
    Fatal = 0,
    Error = 1,
    Warning = 2,
    Info = 3,
    Debug = 4,
}
