using System.Globalization;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Kestrune.LocalServer.Accounts;

/// <summary>
/// One connection's prepared statements, kept for its life and run through SQLite's own calls.
/// PERF: a reused command of the data provider still rebuilt its parameters, looked each one up by name
/// and walked a reader per call, which cost a small statement several times SQLite's own work; on the
/// writer, whose time every change queues for, that was most of a sign-up. A connection serves one thread
/// at a time, and so does this. Disposed before its connection.
/// </summary>
sealed class Statements(SqliteConnection connection) : IDisposable
{
    readonly sqlite3 db = connection.Handle ?? throw new InvalidOperationException("the connection is not open");
    readonly Dictionary<string, Statement> cache = new(StringComparer.Ordinal);

    public Statement Get(string sql)
    {
        if (!cache.TryGetValue(sql, out Statement? s))
        {
            s = new Statement(db, sql);
            cache[sql] = s;
        }
        return s;
    }

    public void Dispose()
    {
        foreach (Statement s in cache.Values)
            s.Dispose();
        cache.Clear();
    }
}

/// <summary>
/// One prepared statement: bind every parameter, step, read the row's columns, reset. Every parameter must
/// be bound before each run, so a forgotten one fails instead of writing a null.
/// </summary>
sealed class Statement : IDisposable
{
    readonly sqlite3 db;
    readonly sqlite3_stmt stmt;
    readonly string[] names; // by parameter index - 1
    readonly ulong all;
    ulong bound;

    public Statement(sqlite3 db, string sql)
    {
        this.db = db;
        int rc = raw.sqlite3_prepare_v2(db, sql, out stmt, out string tail);
        if (rc != raw.SQLITE_OK)
            throw Failure(db, rc);
        if (!string.IsNullOrWhiteSpace(tail))
        {
            stmt.Dispose();
            throw new InvalidOperationException("one statement at a time: " + sql);
        }
        int count = raw.sqlite3_bind_parameter_count(stmt);
        if (count > 64)
        {
            stmt.Dispose();
            throw new InvalidOperationException("more than 64 parameters: " + sql);
        }
        names = new string[count];
        for (int i = 0; i < count; i++)
            names[i] = raw.sqlite3_bind_parameter_name(stmt, i + 1).utf8_to_string() ?? "";
        all = count == 64 ? ulong.MaxValue : (1UL << count) - 1;
    }

    public void Bind(string name, object? value)
    {
        int index = Array.IndexOf(names, name) + 1;
        if (index == 0)
            throw new InvalidOperationException("no parameter " + name);
        int rc = value switch
        {
            null or DBNull => raw.sqlite3_bind_null(stmt, index),
            long v => raw.sqlite3_bind_int64(stmt, index, v),
            int v => raw.sqlite3_bind_int64(stmt, index, v),
            short v => raw.sqlite3_bind_int64(stmt, index, v),
            bool v => raw.sqlite3_bind_int64(stmt, index, v ? 1 : 0),
            string v => raw.sqlite3_bind_text(stmt, index, v),
            _ => throw new ArgumentException("cannot store a " + value.GetType().Name, nameof(value)),
        };
        if (rc != raw.SQLITE_OK)
            throw Failure(db, rc);
        bound |= 1UL << (index - 1);
    }

    /// <summary>Runs to the next row: true with a row to read, false when done. Reset after use, also on a failure.</summary>
    public bool Step()
    {
        if (bound != all)
            throw new InvalidOperationException("parameters left unbound: " + string.Join(", ", names.Where((_, i) => (bound & (1UL << i)) == 0)));
        int rc = raw.sqlite3_step(stmt);
        if (rc == raw.SQLITE_ROW)
            return true;
        if (rc == raw.SQLITE_DONE)
            return false;
        throw Failure(db, rc);
    }

    /// <summary>Ready for the next run, its parameters to be bound again.</summary>
    public void Reset()
    {
        raw.sqlite3_reset(stmt); // its code repeats a failed step's, already thrown
        bound = 0;
    }

    /// <summary>Steps a statement without rows or parameters once.</summary>
    public void Run()
    {
        try
        {
            Step();
        }
        finally
        {
            Reset();
        }
    }

    public bool IsNull(int column) => raw.sqlite3_column_type(stmt, column) == raw.SQLITE_NULL;

    public long Int64(int column) => raw.sqlite3_column_int64(stmt, column);

    public int Int32(int column) => checked((int)raw.sqlite3_column_int64(stmt, column));

    public string Text(int column) => raw.sqlite3_column_text(stmt, column).utf8_to_string() ?? "";

    /// <summary>The rows the last statement of the connection changed.</summary>
    public int Changes => raw.sqlite3_changes(db);

    public void Dispose() => stmt.Dispose();

    static SqliteException Failure(sqlite3 db, int rc) =>
        new(string.Format(CultureInfo.InvariantCulture, "SQLite Error {0}: '{1}'.", rc, raw.sqlite3_errmsg(db).utf8_to_string()), rc, raw.sqlite3_extended_errcode(db));
}
