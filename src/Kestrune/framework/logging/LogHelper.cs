using System.Reactive.Disposables;
using System.Reactive.Linq;
using Kestrune.Engine;

namespace Kestrune.Framework;

/// <summary>The engine's log-message event as a stream.</summary>
public static class LogHelper
{
    /// <summary>
    /// Every engine log line as a value. Each subscription attaches its own handler to the engine's
    /// log event (raised on the main thread) and ending it detaches the handler.
    /// </summary>
    public static IObservable<LogCallback> LogCallbackAsObservable() => Observable.Create<LogCallback>(static observer =>
    {
        Application.LogCallback handler = (condition, stackTrace, type) => observer.OnNext(new LogCallback(condition, stackTrace, type));
        Application.logMessageReceived += handler;
        return Disposable.Create(() => Application.logMessageReceived -= handler);
    });
}
