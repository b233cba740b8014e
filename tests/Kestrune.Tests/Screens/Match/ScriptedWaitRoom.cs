/*
 * Takes the place of the room's server connection: each request method records a text in Sent and
 * queues a pair of closures, and no callback runs until the test calls Answer or Drain. Open
 * requests are answered first in, first out. Sent is the history and pending the open work, so
 * answering shrinks only pending.
 */
using Kestrune.Protocol.Game;
using Kestrune.Screens;

namespace Kestrune.Tests.Screens.Match;

/// <summary>A wait-room peer the test scripts: every request is recorded; its answer waits until the test gives it.</summary>
internal sealed class ScriptedWaitRoom : IWaitRoomRequests
{
    public readonly List<string> Sent = [];
    readonly Queue<(string Name, Action Ok, Action<Exception> Fail)> pending = new();

    public bool IsConnected { get; set; } = true;
    public int Closes;

    /// <summary>The requests sent under a name.</summary>
    public int Count(string prefix) => Sent.Count(s => s.StartsWith(prefix, StringComparison.Ordinal));

    /// <summary>
    /// The closures capture the typed callbacks, so replies of different types share one queue.
    /// Success hands over a T with its default values; a reply that needs a filled field must queue
    /// its own closure, as ExitRoom does.
    /// </summary>
    void Add<T>(string text, Action<T>? res, Action<Exception>? err) where T : new()
    {
        Sent.Add(text);
        pending.Enqueue((text, () => res?.Invoke(new T()), e => err?.Invoke(e)));
    }

    /// <summary>Answers the oldest open request with success (or fails it).</summary>
    public string Answer(Exception? failure = null)
    {
        // Taken off before its callback runs, so a request sent from inside the callback joins the
        // end of the queue. With nothing open, Dequeue throws.
        var (name, ok, fail) = pending.Dequeue();
        if (failure is null) ok();
        else fail(failure);
        return name;
    }

    public int Open => pending.Count;

    /// <summary>Answers every open request with success and forgets what was sent.</summary>
    public void Drain()
    {
        while (pending.Count > 0) Answer();
        Sent.Clear();
    }

    public void ReadySelect(CHARACTER_CLASS cls, CRAFT_ID item1, CRAFT_ID item2, Action<C2G_ReadySelectResult>? res, Action<Exception>? err) =>
        Add($"ready {cls} {item1} {item2}", res, err);

    public void ReadyCancel(Action<C2G_ReadyCancelResult>? res, Action<Exception>? err) => Add("cancel", res, err);

    public void CharSelect(CHARACTER_CLASS cls, Action<C2G_CharSelectResult>? res, Action<Exception>? err) => Add($"class {cls}", res, err);

    public void TeamSelect(sbyte team, Action<C2G_TeamSelectResult>? res, Action<Exception>? err) => Add($"team {team}", res, err);

    public void StartGame(Action<C2G_StartGameResult>? res, Action<Exception>? err) => Add("start", res, err);

    /// <summary>
    /// Is_succ is set here because a default reply would carry false.
    /// </summary>
    public void ExitRoom(Action<C2G_ExitRoomResult>? res, Action<Exception>? err)
    {
        Sent.Add("exit");
        pending.Enqueue(("exit", () => res?.Invoke(new C2G_ExitRoomResult { Is_succ = true }), e => err?.Invoke(e)));
    }

    /// <summary>
    /// There is no success callback to run, yet an entry is queued so that the answers stay in step
    /// with the requests.
    /// </summary>
    public void DevFlagSet(int flags, Action<Exception>? err)
    {
        Sent.Add($"flags {flags}");
        pending.Enqueue(($"flags {flags}", static () => { }, e => err?.Invoke(e)));
    }

    public void Close()
    {
        Closes++;
        IsConnected = false;
    }
}
