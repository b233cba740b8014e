using System.Collections.Concurrent;
using Kestrune.Engine;

namespace Kestrune.Desktop;

/// <summary>
/// A test facility (--probe): each line read from standard input is a request, answered on the frame loop's
/// thread with one line on standard output, <see cref="Marker"/> followed by a JSON object. A request is an
/// id the answer echoes, optionally followed by what to report ("ui", "hud"; both when none is named).
/// The reading thread only queues lines; the UI tree and the round are read between frames.
/// </summary>
public sealed class Probe : IDisposable
{
    /// <summary>Starts every answer line.</summary>
    public const string Marker = "@@probe ";

    readonly ConcurrentQueue<string> requests = new();
    readonly MainThreadDispatcher dispatcher;
    readonly Action<object?> answer;
    readonly TextWriter output;
    volatile bool stopped;

    Probe(MainThreadDispatcher dispatcher, TextReader input, TextWriter output)
    {
        this.dispatcher = dispatcher;
        this.output = output;
        answer = Answer;
        var reader = new Thread(() => Read(input)) { IsBackground = true, Name = "Probe input" };
        reader.Start();
    }

    /// <summary>Listens on the process's standard input; call on the main thread once the host runs.</summary>
    public static Probe Listen() => new(MainThreadDispatcher.Current, Console.In, Console.Out);

    void Read(TextReader input)
    {
        try
        {
            while (!stopped && input.ReadLine() is { } line)
            {
                if (line.Trim().Length == 0) continue;
                requests.Enqueue(line.Trim());
                dispatcher.Post(answer, null);
            }
        }
        catch (IOException)
        {
            // Standard input closed under the reader: no more requests.
        }
        catch (ObjectDisposedException)
        {
        }
    }

    void Answer(object? _)
    {
        if (stopped || !requests.TryDequeue(out string? line)) return;
        string[] words = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        bool all = words.Length == 1;
        string json = ProbeReport.Write(words[0], all || words.Contains("ui"), all || words.Contains("hud"));
        // One write of the whole line, so log lines from other threads never split an answer.
        output.Write(Marker + json + Environment.NewLine);
        output.Flush();
    }

    public void Dispose() => stopped = true;
}
