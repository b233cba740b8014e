using Kestrune.Engine;

namespace Kestrune.Framework;

/// <summary>
/// Writes every engine log line into a log view as "[E] ", "[W] ", "[L] " or "[F] " + text. The engine
/// raises its log event on the main thread only, so the view is touched there only.
/// </summary>
public sealed class EngineLogTextSink(ILogLineView handler, bool needStack) : IObserver<LogCallback>
{
    public void OnCompleted() { }

    public void OnError(Exception error) { }

    public void OnNext(LogCallback? value)
    {
        if (value is null) return;
        string? tag = value.LogType switch
        {
            LogType.Error => "[E] ",
            LogType.Warning => "[W] ",
            LogType.Log => "[L] ",
            LogType.Exception => "[F] ",
            _ => null,
        };
        if (tag is null) return;
        string line = needStack && !string.IsNullOrEmpty(value.StackTrace)
            ? tag + value.Condition + "\n" + value.StackTrace
            : tag + value.Condition;
        handler.AddLog(line, false);
    }
}
