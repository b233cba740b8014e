namespace Kestrune.Tests.Screens.EndToEnd;

/// <summary>
/// The loopback work the adapters have started. A headless frame takes no real time, so the story
/// waits for this work (bounded) instead of spinning frames past it.
/// </summary>
internal sealed class InFlight
{
    readonly List<Task> tasks = [];

    public T Track<T>(T task) where T : Task
    {
        lock (tasks) tasks.Add(task);
        return task;
    }

    /// <summary>Waits for the oldest unfinished task (at most 10 s); false when nothing is running.</summary>
    public bool WaitOne()
    {
        Task? next = null;
        lock (tasks)
        {
            tasks.RemoveAll(t => t.IsCompleted);
            if (tasks.Count > 0) next = tasks[0];
        }
        if (next is null) return false;
        ((IAsyncResult)next).AsyncWaitHandle.WaitOne(TimeSpan.FromSeconds(10));
        return true;
    }
}
