using Microsoft.Data.Sqlite;

namespace Kestrune.LocalServer.Accounts;

/// <summary>
/// Accounts in SQLite: a file for the program, a private in-memory database for tests. One connection,
/// used under a lock; every change runs in one transaction through <see cref="Run{T}"/>. Every query
/// is parameterised and names the account it touches, which comes from the caller's signed-in session.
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

    readonly SqliteConnection connection;
    readonly Lock gate = new();

    AccountStore(SqliteConnection connection)
    {
        this.connection = connection;
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = Schema;
        command.ExecuteNonQuery();
        Migrate();
    }

    /// <summary>A store in the file <paramref name="path"/>, created with its folder when missing.</summary>
    public static AccountStore OpenFile(string path)
    {
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir != null)
            Directory.CreateDirectory(dir);
        var builder = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false };
        return new AccountStore(new SqliteConnection(builder.ToString()));
    }

    /// <summary>A private store that lives as long as this object.</summary>
    public static AccountStore InMemory()
    {
        var builder = new SqliteConnectionStringBuilder { DataSource = ":memory:", Pooling = false };
        return new AccountStore(new SqliteConnection(builder.ToString()));
    }

    /// <summary>Runs <paramref name="work"/> in one transaction; a failure rolls everything back.</summary>
    public T Run<T>(Func<AccountTx, T> work)
    {
        lock (gate)
        {
            using SqliteTransaction tx = connection.BeginTransaction();
            T result = work(new AccountTx(connection, tx));
            tx.Commit();
            return result;
        }
    }

    public void Dispose()
    {
        lock (gate)
            connection.Dispose();
    }
}
