using Kestrune.Net;

namespace Kestrune.LocalServer.Wire;

/// <summary>
/// A call the server will not run in the caller's state (not signed in, not in a room, a phase it does
/// not serve). The caller gets an Exception reply of this kind and text; the connection stays open.
/// </summary>
public sealed class CallRefusedException(TApplicationException.ExceptionType kind, string message) : Exception(message)
{
    public TApplicationException.ExceptionType Kind { get; } = kind;
}
