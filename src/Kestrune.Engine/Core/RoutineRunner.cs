/*
 * Runs coroutines from one array, in the order they were started. Start adds a routine and runs it
 * at once to its first wait; Step and StepEndOfFrame later resume those whose wait is over. Each
 * resume goes through Advance, which moves the innermost enumerator and records what it yielded as
 * the next wait. Finish only marks a routine done, and Compact removes marked entries after each
 * pass, so indices stay valid while routines start and stop one another.
 */
using System.Collections;

namespace Kestrune.Engine.Core;

/// <summary>Steps routines once per frame after Update, and the end-of-frame ones after LateUpdate.</summary>
internal sealed class RoutineRunner(EngineRuntime runtime)
{
    Coroutine?[] items = new Coroutine?[32];
    int count;
    bool finishedAny;

    /// <summary>
    /// Includes finished routines until the next Compact.
    /// </summary>
    public int Count => count;

    public Coroutine Start(MonoBehaviour owner, IEnumerator routine)
    {
        var routineObj = new Coroutine(owner, routine);
        if (owner.destroyed || owner.destroying || !owner.gameObject.activeInHierarchyFlag)
        {
            Debug.LogError("Coroutine couldn't be started because the game object '" + owner.name + "' is inactive.", owner);
            // Set directly instead of through Finish, because this routine was never stored or
            // counted in routineCount.
            routineObj.done = true;
            return routineObj;
        }
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        // Stored and counted before Advance, since the routine may end, or start others, during
        // its first run.
        items[count++] = routineObj;
        owner.routineCount++;
        Advance(routineObj);
        return routineObj;
    }

    public void Stop(Coroutine routine) => Finish(routine);

    public void Stop(MonoBehaviour owner, IEnumerator root)
    {
        for (int i = 0; i < count; i++)
        {
            var r = items[i];
            // Matches the enumerator the routine was started with, by reference; one that is
            // running nested inside another routine is not found.
            if (r is not null && !r.done && r.owner == owner && ReferenceEquals(r.root, root)) Finish(r);
        }
    }

    public void StopAll(MonoBehaviour owner)
    {
        for (int i = 0; i < count && owner.routineCount > 0; i++)
        {
            var r = items[i];
            if (r is not null && !r.done && ReferenceEquals(r.owner, owner)) Finish(r);
        }
    }

    void Finish(Coroutine routine)
    {
        // Makes a second call harmless; otherwise routineCount would drop twice for one routine.
        if (routine.done) return;
        routine.done = true;
        routine.waitingOn = null;
        routine.nested?.Clear();
        if (routine.owner is not null) routine.owner.routineCount--;
        finishedAny = true;
    }

    /// <summary>The routine phase: resumes every routine whose wait is over (not ones that yielded this frame).</summary>
    public void Step()
    {
        var time = runtime.Time;
        int frame = time.FrameCount;
        // Routines started during this pass land at or beyond n and are left for a later one.
        int n = count;
        for (int i = 0; i < n; i++)
        {
            var r = items[i];
            // A routine that yields in frame 10 has readyFrame 11, so even a zero-second wait
            // lasts until the next frame.
            if (r is null || r.done || r.readyFrame > frame) continue;
            bool resume;
            switch (r.kind)
            {
                case Coroutine.WaitKind.NextFrame: resume = true; break;
                case Coroutine.WaitKind.GameTime: resume = time.GameTicks >= r.deadline; break;
                case Coroutine.WaitKind.RealTime: resume = time.RealTicks >= r.deadline; break;
                // If the awaited routine sits earlier in the array and ends in this pass, the
                // waiter can resume in the same frame; if it sits later, the waiter resumes a
                // frame later.
                case Coroutine.WaitKind.Routine: resume = ((Coroutine)r.waitingOn!).done; break;
                case Coroutine.WaitKind.Operation: resume = ((IAsyncOperation)r.waitingOn!).isDone; break;
                case Coroutine.WaitKind.Task: resume = ((Task)r.waitingOn!).IsCompleted; break;
                case Coroutine.WaitKind.Custom:
                    try { resume = !((CustomYieldInstruction)r.waitingOn!).keepWaiting; }
                    catch (Exception e)
                    {
                        Debug.LogException(e, r.owner);
                        Finish(r);
                        continue;
                    }
                    break;
                // EndOfFrame waits land here and are left to StepEndOfFrame.
                default: resume = false; break;
            }
            if (resume) Advance(r);
        }
        Compact();
    }

    public void StepEndOfFrame()
    {
        int n = count;
        for (int i = 0; i < n; i++)
        {
            var r = items[i];
            // readyFrame is not checked, so a routine that began this wait during Update resumes
            // at the end of that same frame.
            if (r is not null && !r.done && r.kind == Coroutine.WaitKind.EndOfFrame) Advance(r);
        }
        Compact();
    }

    void Advance(Coroutine r)
    {
        var time = runtime.Time;
        while (true)
        {
            var top = r.Top;
            bool moved;
            try
            {
                // An exception from a nested enumerator ends the whole routine; the enumerators
                // outside it are not resumed.
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Debug.LogException(e, r.owner);
                Finish(r);
                return;
            }
            // The routine may have been stopped from inside MoveNext; Finish has then done its
            // work, and no new wait may be recorded.
            if (r.done) return;
            if (!moved)
            {
                // When an inner enumerator ends, the one outside it continues at once, in the same
                // frame.
                if (r.nested is { Count: > 0 })
                {
                    r.nested.RemoveAt(r.nested.Count - 1);
                    continue;
                }
                Finish(r);
                return;
            }
            object? yielded = top.Current;
            r.readyFrame = time.FrameCount + 1;
            r.waitingOn = null;
            switch (yielded)
            {
                case null:
                    r.kind = Coroutine.WaitKind.NextFrame;
                    return;
                case WaitForSeconds wait:
                    r.kind = Coroutine.WaitKind.GameTime;
                    // With GameTicks at 20,000,000, a wait of 0.5 s is due at 25,000,000. Scaled
                    // time is used, so the wait stands still while TimeScale is 0.
                    r.deadline = time.GameTicks + TimeState.SecondsToTicks(wait.seconds);
                    return;
                case WaitForSecondsRealtime wait:
                    r.kind = Coroutine.WaitKind.RealTime;
                    r.deadline = time.RealTicks + TimeState.SecondsToTicks(wait.waitTime);
                    return;
                case WaitForEndOfFrame:
                    r.kind = Coroutine.WaitKind.EndOfFrame;
                    return;
                case Coroutine other:
                    r.kind = Coroutine.WaitKind.Routine;
                    r.waitingOn = other;
                    return;
                // This type is also an IEnumerator, so it is matched before that case to have Step
                // poll keepWaiting.
                case CustomYieldInstruction custom:
                    r.kind = Coroutine.WaitKind.Custom;
                    r.waitingOn = custom;
                    return;
                case IAsyncOperation operation:
                    r.kind = Coroutine.WaitKind.Operation;
                    r.waitingOn = operation;
                    return;
                case Task task:
                    r.kind = Coroutine.WaitKind.Task;
                    r.waitingOn = task;
                    return;
                case IEnumerator inner:
                    // A nested routine runs inside this one, starting now.
                    (r.nested ??= new List<IEnumerator>(2)).Add(inner);
                    continue;
                default:
                    r.kind = Coroutine.WaitKind.NextFrame;
                    return;
            }
        }
    }

    void Compact()
    {
        if (!finishedAny) return;
        finishedAny = false;
        int write = 0;
        // Survivors slide down in order: with A, C and E live among five entries, they take slots
        // 0 to 2, and slots 3 and 4 are cleared to release their references.
        for (int read = 0; read < count; read++)
        {
            var r = items[read];
            if (r is null || r.done) continue;
            items[write++] = r;
        }
        Array.Clear(items, write, count - write);
        count = write;
    }
}
