using Kestrune.Engine;

namespace Kestrune.Framework;

/// <summary>
/// Passes the hub's Error and Exception entries on to the engine log; Log, Warning and Assert entries
/// are dropped. The application root subscribes one, once per process.
/// </summary>
public sealed class EngineLogSink : IObserver<LogHubEntry>
{
    public void OnCompleted() { }

    public void OnError(Exception error) { }

    public void OnNext(LogHubEntry value)
    {
        switch (value.LogType)
        {
            case LogType.Exception when value.Exception is not null:
                Debug.LogException(value.Exception, value.Context);
                break;
            case LogType.Error:
                CDebug.LogError("[" + value.LoggerName + "] " + value.Message);
                break;
        }
    }
}
