namespace Kestrune.Net;

/// <summary>
/// Where the transport writes its log lines: the direct error front and the "Net" and packet channels.
/// Any thread may log.
/// </summary>
internal static class NetLog
{
    /// <summary>Receives (channel, level, text); channel is "" for the direct front.</summary>
    internal static Action<string, string, string>? Sink;

    public static void Error(string text) => Sink?.Invoke("", "Error", text);

    public static void NetWarning(string text) => Sink?.Invoke("Net", "Warning", text);

    public static void NetError(string text) => Sink?.Invoke("Net", "Error", text);

    public static void NetException(Exception e) => Sink?.Invoke("Net", "Exception", ExceptionMessage(e));

    public static void Packet(string text) => Sink?.Invoke("NetPacket", "Log", text);

    /// <summary>"{type}: '{message}'\n{full text}", the form every caught failure is logged in.</summary>
    public static string ExceptionMessage(Exception e) => e.GetType().Name + ": '" + e.Message + "'\n" + e;
}
