using Microsoft.Data.Sqlite;

namespace Kestrune.LocalServer.Accounts;

/// <summary>
/// A file store's checkpoints, which copy the log's pages into the database file, on a thread of their own.
/// PERF: SQLite ran them on the writer at the commit that filled the log, with two disk syncs, so every
/// change queued behind that commit waited for them: the slowest commits of a crowd signing up.
/// </summary>
public sealed partial class AccountStore
{
    /// <summary>Log pages written since the last checkpoint that call for the next, as SQLite's own default.</summary>
    const int CheckpointPages = 1000;

    const int CacheWrite = 9; // SQLITE_DBSTATUS_CACHE_WRITE: pages the connection wrote to the log

    SqliteConnection? checkpointer;
    Thread? checkpoints;
    readonly AutoResetEvent checkpointDue = new(false);
    int pagesSinceCheckpoint;

    // Before the writer starts: its commits leave the log to this thread from then on.
    void StartCheckpoints(string connectionString)
    {
        checkpointer = new SqliteConnection(connectionString);
        try
        {
            checkpointer.Open();
            Execute(checkpointer, "PRAGMA synchronous = NORMAL; PRAGMA busy_timeout = 5000;");
            Execute(connection, "PRAGMA wal_autocheckpoint = 0;");
        }
        catch
        {
            checkpointer.Dispose();
            checkpointer = null;
            throw;
        }
        checkpoints = new Thread(CheckpointLoop) { IsBackground = true, Name = "accounts checkpoints" };
        checkpoints.Start();
    }

    // On the writer, after each commit.
    void CountLogPages()
    {
        if (checkpointer == null)
            return;
        SQLitePCL.raw.sqlite3_db_status(connection.Handle, CacheWrite, out int written, out _, 1);
        pagesSinceCheckpoint += written;
        if (pagesSinceCheckpoint < CheckpointPages)
            return;
        pagesSinceCheckpoint = 0;
        checkpointDue.Set();
    }

    void CheckpointLoop()
    {
        while (true)
        {
            checkpointDue.WaitOne();
            if (Volatile.Read(ref disposed) != 0)
                return;
            // Passive: it copies what no reader still needs and never waits for the writer or the readers. It
            // syncs the log before it copies and the database after, so no committed change depends on it; one
            // that could not finish leaves the rest of the log to the next.
            SQLitePCL.raw.sqlite3_wal_checkpoint_v2(checkpointer!.Handle, "main", SQLitePCL.raw.SQLITE_CHECKPOINT_PASSIVE, out _, out _);
        }
    }

    void StopCheckpoints()
    {
        checkpointDue.Set();
        checkpoints?.Join();
        checkpointer?.Dispose();
        checkpointDue.Dispose();
    }
}
