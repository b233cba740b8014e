using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;

namespace Kestrune.LocalServer.Accounts;

/// <summary>
/// Accounts in SQLite: a file for the program, a private in-memory database for tests. Every change runs
/// in one transaction through <see cref="Run{T}"/> or <see cref="RunAsync{T}"/> on the store's one writer
/// thread, which commits the work waiting at that moment together, each piece in its own savepoint. The
/// file is a write-ahead log; a sync thread makes the log durable for every batch committed meanwhile
/// with one disk sync, and only then are their callers told, so no acknowledged change is lost to a
/// crash; work that changed nothing hears at once. <see cref="Read{T}"/> reads a committed snapshot on a reader
/// connection beside the writer. Every query is parameterised and names the account it touches, which
/// comes from the caller's signed-in session.
/// </summary>
public sealed partial class AccountStore : IDisposable
{
    const string Schema = """
        PRAGMA foreign_keys = ON;
        CREATE TABLE IF NOT EXISTS accounts (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            name TEXT NOT NULL UNIQUE COLLATE NOCASE,
            level INTEGER NOT NULL, exp INTEGER NOT NULL, cash INTEGER NOT NULL, gold INTEGER NOT NULL,
            can_change_nick INTEGER NOT NULL, push_on INTEGER NOT NULL,
            free_gift_ready_at INTEGER NOT NULL, gift_count INTEGER NOT NULL, created_at INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS identities (
            platform_type INTEGER NOT NULL, platform_user_id TEXT NOT NULL,
            account_id INTEGER NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
            PRIMARY KEY (platform_type, platform_user_id));
        CREATE TABLE IF NOT EXISTS classes (
            account_id INTEGER NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
            class_type INTEGER NOT NULL, level INTEGER NOT NULL, exp INTEGER NOT NULL,
            PRIMARY KEY (account_id, class_type));
        CREATE TABLE IF NOT EXISTS equips (
            account_id INTEGER NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
            class_type INTEGER NOT NULL, slot INTEGER NOT NULL, craft_id INTEGER NOT NULL,
            PRIMARY KEY (account_id, class_type, slot));
        CREATE TABLE IF NOT EXISTS crafts (
            account_id INTEGER NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
            craft_id INTEGER NOT NULL, level INTEGER NOT NULL,
            PRIMARY KEY (account_id, craft_id));
        CREATE TABLE IF NOT EXISTS items (
            account_id INTEGER NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
            item_id INTEGER NOT NULL, count INTEGER NOT NULL,
            PRIMARY KEY (account_id, item_id));
        CREATE TABLE IF NOT EXISTS letters (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            account_id INTEGER NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
            title TEXT NOT NULL, message TEXT NOT NULL, item_id INTEGER NOT NULL, count INTEGER NOT NULL,
            sent_at INTEGER NOT NULL, expires_at INTEGER NOT NULL);
        """;

    /// <summary>Most pieces of work one commit takes; more wait for the next.</summary>
    const int MaxBatch = 256;

    /// <summary>How long a batch goes on taking waiting work before it commits.</summary>
    static readonly TimeSpan BatchTime = TimeSpan.FromMilliseconds(2);

    /// <summary>Reader connections kept open for reuse.</summary>
    const int MaxIdleReaders = 64;

    // The transaction the writer thread is running work in, for work that runs more work.
    [ThreadStatic]
    static AccountTx? writing;

    readonly SqliteConnection connection;
    readonly string? readerConnectionString;
    readonly Statements statements;
    readonly Lanes queue = new();
    // PERF: a stack under a plain lock, not a bag: the bag's count locked every thread's list on each read,
    // and a read taken on another pool thread than the last one stole across them all.
    readonly Stack<Reader> readers = new();
    readonly Thread writer;
    readonly FileStream? lockFile;

    // A file store commits without a sync and hands the committed work here: one thread syncs the log for
    // every batch committed meanwhile, then tells their callers, while the writer goes on with the next.
    readonly FileStream? wal;
    readonly BlockingCollection<List<Job>>? syncs;
    readonly Thread? syncer;
    int disposed;

    AccountStore(SqliteConnection connection, string? readerConnectionString, FileStream? lockFile, FileStream? wal)
    {
        this.connection = connection;
        Migrate(); // before any thread starts: a failure leaves nothing running
        statements = new Statements(connection);
        savepoint = statements.Get("SAVEPOINT work");
        release = statements.Get("RELEASE work");
        rollback = statements.Get("ROLLBACK TO work");
        nestedSavepoint = statements.Get("SAVEPOINT nested");
        nestedRelease = statements.Get("RELEASE nested");
        nestedRollback = statements.Get("ROLLBACK TO nested");
        this.readerConnectionString = readerConnectionString;
        this.lockFile = lockFile;
        this.wal = wal;
        if (wal != null)
        {
            StartCheckpoints(readerConnectionString!);
            syncs = new BlockingCollection<List<Job>>();
            syncer = new Thread(SyncLoop) { IsBackground = true, Name = "accounts sync" };
            syncer.Start();
        }
        writer = new Thread(WriteLoop) { IsBackground = true, Name = "accounts writer" };
        writer.Start();
    }

    /// <summary>
    /// A store in the file <paramref name="path"/>, created with its folder (0700, the file 0600) when missing.
    /// Throws <see cref="AccountStoreException"/> when the file cannot be opened, is no accounts database or another store holds it.
    /// </summary>
    public static AccountStore OpenFile(string path)
    {
        string full = Path.GetFullPath(path);
        try
        {
            return Open(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SqliteException or InvalidOperationException)
        {
            throw new AccountStoreException("cannot open the accounts file " + full + ": " + e.Message, e);
        }
    }

    static AccountStore Open(string full)
    {
        PrivateFiles.CreateFolderOf(full);
        FileStream held = HoldLock(full);
        SqliteConnection? connection = null;
        FileStream? wal = null;
        try
        {
            PrivateFiles.Ensure(full);
            // SQLite gives its log and index files the database's mode; ones left by an older run are narrowed here.
            PrivateFiles.Narrow(full + "-wal");
            PrivateFiles.Narrow(full + "-shm");
            var builder = new SqliteConnectionStringBuilder { DataSource = full, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false, DefaultTimeout = 30 };
            connection = new SqliteConnection(builder.ToString());
            try
            {
                connection.Open();
                Execute(connection, "PRAGMA journal_mode = WAL; PRAGMA synchronous = NORMAL; PRAGMA busy_timeout = 5000;");
                string check = Convert.ToString(Scalar(connection, "PRAGMA quick_check"), System.Globalization.CultureInfo.InvariantCulture) ?? "";
                if (check != "ok")
                    throw new AccountStoreException(full + " is damaged (" + check + "); move it away to start with new accounts");
                Execute(connection, Schema);
            }
            catch (SqliteException e) when (e.SqliteErrorCode is 26 or 11) // SQLITE_NOTADB, SQLITE_CORRUPT
            {
                throw new AccountStoreException(full + " is not an accounts database (" + e.Message + "); move it away to start with new accounts", e);
            }
            // Commits leave their log pages to the sync thread, which syncs this file before any caller hears.
            // SQLite keeps the log while the writer's connection is open, and syncs it itself before a checkpoint.
            var options = new FileStreamOptions { Mode = FileMode.OpenOrCreate, Access = FileAccess.ReadWrite, Share = FileShare.ReadWrite | FileShare.Delete };
            if (!OperatingSystem.IsWindows())
                options.UnixCreateMode = PrivateFiles.FileMode;
            wal = new FileStream(full + "-wal", options);
            builder.Mode = SqliteOpenMode.ReadWrite;
            return new AccountStore(connection, builder.ToString(), held, wal);
        }
        catch
        {
            connection?.Dispose();
            wal?.Dispose();
            held.Dispose();
            throw;
        }
    }

    /// <summary>A private store that lives as long as this object.</summary>
    public static AccountStore InMemory()
    {
        var builder = new SqliteConnectionStringBuilder { DataSource = ":memory:", Pooling = false };
        var connection = new SqliteConnection(builder.ToString());
        connection.Open();
        Execute(connection, Schema);
        return new AccountStore(connection, null, null, null);
    }

    // One server per accounts file: two would sign one account in twice and overwrite each other's changes.
    // The lock is the kernel's, on a file beside the database, so a killed server leaves none behind.
    static FileStream HoldLock(string path)
    {
        string lockPath = path + ".lock";
        var options = new FileStreamOptions { Mode = FileMode.OpenOrCreate, Access = FileAccess.ReadWrite, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = PrivateFiles.FileMode;
        FileStream held;
        try
        {
            held = new FileStream(lockPath, options);
        }
        catch (IOException e) when (IsHeldElsewhere(e))
        {
            throw new AccountStoreException("another local server is using " + path + " (" + lockPath + " is locked); stop it or choose another file with --db", e);
        }
        catch (IOException e)
        {
            // A read-only folder, a full disk, a bad link: not another server, and the reason is what helps.
            throw new AccountStoreException("cannot create or open the lock file " + lockPath + ": " + e.Message, e);
        }
        // The create mode reaches a new file only; one left by an older run keeps its wider modes otherwise.
        PrivateFiles.Narrow(lockPath);
        return held;
    }

    // The lock taken by another process, and nothing else: the file exists and opening it failed on the lock itself
    // (EWOULDBLOCK on Unix, where the exception carries the errno; a sharing violation on Windows).
    static bool IsHeldElsewhere(IOException e)
    {
        if (OperatingSystem.IsWindows())
            return (e.HResult & 0xFFFF) is 32 or 33; // ERROR_SHARING_VIOLATION, ERROR_LOCK_VIOLATION
        int wouldBlock = OperatingSystem.IsLinux() ? 11 : 35;
        return e.HResult == wouldBlock;
    }

    /// <summary>
    /// Runs <paramref name="work"/> in one transaction; a failure rolls back its changes only. Returns once
    /// the change is on disk. Work runs on the writer thread and must not wait for other callers; called
    /// from inside work of this store it runs at once in that work's transaction, in a savepoint of its
    /// own, and is on disk when that work is.
    /// </summary>
    public T Run<T>(Func<AccountTx, T> work)
    {
        if (writing != null)
            return Nested(work);
        var job = new Job<T>(work, waitable: true);
        Queue(job, ahead: false);
        return job.Wait();
    }

    /// <summary>
    /// Queues <paramref name="work"/> for the writer thread without waiting: the task completes, on another
    /// thread, once the change is on disk (at once for work that changed nothing). Work <paramref name="ahead"/>
    /// (a sign-up) goes before the rest, which still gets one turn per <see cref="AheadPerOther"/> of it.
    /// </summary>
    public Task<T> RunAsync<T>(Func<AccountTx, T> work, bool ahead = false)
    {
        if (writing != null)
            return Task.FromResult(Nested(work));
        var job = new Job<T>(work, waitable: false);
        Queue(job, ahead);
        return job.Task;
    }

    void Queue(Job job, bool ahead) => queue.Add(job, ahead); // throws ObjectDisposedException once the store closes

    // Work inside work on the writer thread: in the same transaction, in a savepoint of its own.
    T Nested<T>(Func<AccountTx, T> work)
    {
        nestedSavepoint.Run();
        try
        {
            T result = work(writing!);
            nestedRelease.Run();
            return result;
        }
        catch
        {
            nestedRollback.Run();
            nestedRelease.Run();
            throw;
        }
    }

    /// <summary>
    /// Runs read-only <paramref name="work"/> on a snapshot of the committed accounts, beside the writer.
    /// A store in memory runs it as <see cref="Run{T}"/>.
    /// </summary>
    public T Read<T>(Func<AccountTx, T> work)
    {
        if (readerConnectionString == null || writing != null)
            return Run(work);
        ObjectDisposedException.ThrowIf(Volatile.Read(ref disposed) != 0, this);
        Reader? reader;
        lock (readers)
            readers.TryPop(out reader);
        reader ??= Reader.Open(readerConnectionString);
        bool reuse = false;
        try
        {
            using SqliteTransaction tx = reader.Connection.BeginTransaction(deferred: true);
            T result = work(new AccountTx(reader.Connection, tx, reader.Statements));
            tx.Commit();
            reuse = true;
            return result;
        }
        finally
        {
            lock (readers)
            {
                // Under the lock that Dispose empties the stack with: none is left behind open.
                reuse = reuse && readers.Count < MaxIdleReaders && Volatile.Read(ref disposed) == 0;
                if (reuse)
                    readers.Push(reader);
            }
            if (!reuse)
                reader.Dispose();
        }
    }

    void WriteLoop()
    {
        var batch = new List<Job>(MaxBatch);
        var outcome = new List<Exception?>(MaxBatch);
        while (queue.Take(out Job first))
        {
            batch.Add(first);
            Commit(batch, outcome);
            batch.Clear();
            outcome.Clear();
        }
    }

    // PERF: one transaction for the work that waited, each piece in its own savepoint, so a failing one
    // leaves the others' changes standing. No caller of a change hears before it is on disk. A batch takes
    // more waiting work only while it has run less than BatchTime: every caller of a batch hears when its
    // last piece is done, so one long batch of a crowd's sign-ups kept the first of them waiting for the last.
    void Commit(List<Job> batch, List<Exception?> outcome)
    {
        long begun = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            using SqliteTransaction tx = connection.BeginTransaction();
            var view = new AccountTx(connection, tx, statements);
            writing = view;
            try
            {
                for (int i = 0; ; i++)
                {
                    if (i == batch.Count)
                    {
                        if (batch.Count >= MaxBatch || System.Diagnostics.Stopwatch.GetElapsedTime(begun) >= BatchTime || !queue.TryTake(out Job next))
                            break;
                        batch.Add(next);
                    }
                    outcome.Add(null);
                    savepoint.Run();
                    try
                    {
                        int before = SQLitePCL.raw.sqlite3_total_changes(connection.Handle);
                        batch[i].Execute(view);
                        release.Run();
                        // PERF: work that changed nothing has nothing to wait for: it hears at once, not after the sync.
                        if (SQLitePCL.raw.sqlite3_total_changes(connection.Handle) == before)
                        {
                            batch[i].Settle(null);
                            batch[i] = Settled.Instance;
                        }
                    }
                    catch (Exception e) when (e is not SqliteException { SqliteErrorCode: 10 or 13 }) // disk I/O error, disk full: the batch fails
                    {
                        outcome[i] = e;
                        rollback.Run();
                        release.Run();
                    }
                }
            }
            finally
            {
                writing = null;
            }
            tx.Commit();
            CountLogPages();
        }
        catch (Exception e)
        {
            foreach (Job job in batch)
                job.Settle(e); // nothing of this batch was committed
            return;
        }
        var changed = new List<Job>(batch.Count);
        for (int i = 0; i < batch.Count; i++)
        {
            if (outcome[i] != null)
                batch[i].Settle(outcome[i]); // rolled back: nothing to wait for
            else if (batch[i] != Settled.Instance)
                changed.Add(batch[i]);
        }
        if (syncs == null)
        {
            foreach (Job job in changed)
                job.Settle(null);
        }
        else if (changed.Count > 0)
        {
            syncs.Add(changed);
        }
    }

    // PERF: every piece of work opens and closes a savepoint, and a call's own store work one more; the
    // transaction's Save and Release parse their statement anew each time, these are parsed once.
    readonly Statement savepoint, release, rollback, nestedSavepoint, nestedRelease, nestedRollback;

    /// <summary>A reader connection with its own prepared statements.</summary>
    sealed class Reader(SqliteConnection connection) : IDisposable
    {
        public SqliteConnection Connection { get; } = connection;

        public Statements Statements { get; } = new(connection);

        public static Reader Open(string connectionString)
        {
            var connection = new SqliteConnection(connectionString);
            try
            {
                connection.Open();
                Execute(connection, "PRAGMA query_only = 1; PRAGMA busy_timeout = 5000;");
                return new Reader(connection);
            }
            catch
            {
                connection.Dispose();
                throw;
            }
        }

        public void Dispose()
        {
            Statements.Dispose(); // before the connection, which closes only once its statements are gone
            Connection.Dispose();
        }
    }

    void SyncLoop()
    {
        var ready = new List<List<Job>>();
        foreach (List<Job> first in syncs!.GetConsumingEnumerable())
        {
            ready.Add(first);
            while (syncs.TryTake(out List<Job>? next))
                ready.Add(next);
            Exception? failure = null;
            try
            {
                wal!.Flush(flushToDisk: true); // fsync: every batch committed before this call is durable after it
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
                failure = e;
            }
            foreach (List<Job> jobs in ready)
                foreach (Job job in jobs)
                    job.Settle(failure);
            ready.Clear();
        }
    }

    static void Execute(SqliteConnection c, string sql)
    {
        using SqliteCommand command = c.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    static object? Scalar(SqliteConnection c, string sql)
    {
        using SqliteCommand command = c.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0)
            return;
        queue.CompleteAdding();
        if (Thread.CurrentThread != writer)
            writer.Join();
        syncs?.CompleteAdding();
        syncer?.Join();
        syncs?.Dispose();
        StopCheckpoints();
        lock (readers)
            while (readers.TryPop(out Reader? reader))
                reader.Dispose();
        statements.Dispose();
        connection.Dispose();
        wal?.Dispose(); // after the connection: closing a handle of a file drops the process's locks on it
        lockFile?.Dispose();
    }

    sealed class Settled : Job
    {
        public static readonly Settled Instance = new();

        public override void Execute(AccountTx tx)
        {
        }

        public override void Settle(Exception? failure)
        {
        }
    }

    abstract class Job
    {
        public abstract void Execute(AccountTx tx);

        /// <summary>Called once: the work is committed (null) or failed.</summary>
        public abstract void Settle(Exception? failure);
    }

    sealed class Job<T>(Func<AccountTx, T> work, bool waitable) : Job
    {
        // A caller that waits blocks on the event; one that awaits gets the task, completed on a pool thread.
        readonly ManualResetEventSlim? finished = waitable ? new() : null;
        readonly TaskCompletionSource<T>? completion = waitable ? null : new(TaskCreationOptions.RunContinuationsAsynchronously);
        T result = default!;
        Exception? failure;

        public Task<T> Task => completion!.Task;

        public override void Execute(AccountTx tx) => result = work(tx);

        public override void Settle(Exception? e)
        {
            failure = e;
            if (completion == null)
                finished!.Set();
            else if (e == null)
                completion.SetResult(result);
            else
                completion.SetException(e);
        }

        public T Wait()
        {
            finished!.Wait();
            finished.Dispose();
            if (failure != null)
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failure);
            return result;
        }
    }
}
