using Microsoft.Data.Sqlite;

namespace Kestrune.LocalServer.Accounts;

/// <summary>
/// Upgrades of the accounts file, in order, each in a transaction of its own. The file's
/// <c>user_version</c> counts the steps already applied; the first layout is version 0.
/// </summary>
public sealed partial class AccountStore
{
    /// <summary>The layout this build reads and writes.</summary>
    public const int SchemaVersion = 1;

    static readonly Action<SqliteConnection, SqliteTransaction>[] Steps =
    [
        // 1: the folded name key for uniqueness, the advert gift's own timer, league standing and battle statistics.
        static (c, tx) =>
        {
            Execute(c, tx, """
                ALTER TABLE accounts ADD COLUMN name_key TEXT;
                ALTER TABLE accounts ADD COLUMN advert_gift_ready_at INTEGER NOT NULL DEFAULT 0;
                CREATE TABLE leagues (
                    account_id INTEGER PRIMARY KEY REFERENCES accounts(id) ON DELETE CASCADE,
                    tier_type INTEGER NOT NULL, point INTEGER NOT NULL, round INTEGER NOT NULL,
                    victory INTEGER NOT NULL, victory_bt INTEGER NOT NULL, mode INTEGER NOT NULL);
                CREATE TABLE battle_stats (
                    account_id INTEGER PRIMARY KEY REFERENCES accounts(id) ON DELETE CASCADE,
                    total INTEGER NOT NULL, alive INTEGER NOT NULL, continuous_alive INTEGER NOT NULL,
                    rank_first INTEGER NOT NULL, rank_second INTEGER NOT NULL, rank_third INTEGER NOT NULL,
                    kills INTEGER NOT NULL);
                """);
            var names = new List<(long Id, string Name)>();
            using (SqliteCommand read = Command(c, tx, "SELECT id, name FROM accounts"))
            using (SqliteDataReader r = read.ExecuteReader())
                while (r.Read())
                    names.Add((r.GetInt64(0), r.GetString(1)));
            foreach (var (id, name) in names)
            {
                using SqliteCommand key = Command(c, tx, "UPDATE accounts SET name_key = $k WHERE id = $a");
                key.Parameters.AddWithValue("$k", AccountNames.Key(name));
                key.Parameters.AddWithValue("$a", id);
                key.ExecuteNonQuery();
            }
            // Not unique: names accepted before this step may share a key; new names are checked against it.
            Execute(c, tx, "CREATE INDEX accounts_name_key ON accounts (name_key)");
        },
    ];

    void Migrate()
    {
        int version;
        while ((version = MigrateOnce()) < SchemaVersion)
        {
        }
        if (version > SchemaVersion)
        {
            connection.Dispose();
            throw new InvalidOperationException("the accounts file was written by a newer server (layout " + version + ", this one reads " + SchemaVersion + ")");
        }
    }

    /// <summary>Applies the next step, if one is due; the file's version after it.</summary>
    int MigrateOnce()
    {
        // The version is read under the write lock, so a second server opening the same new file at
        // the same moment finds the step done rather than applying it twice.
        using SqliteTransaction tx = connection.BeginTransaction(deferred: false);
        int version = Version(connection, tx);
        if (version >= SchemaVersion)
            return version;
        Steps[version](connection, tx);
        Execute(connection, tx, "PRAGMA user_version = " + (version + 1));
        tx.Commit();
        return version + 1;
    }

    internal static int Version(SqliteConnection c, SqliteTransaction? tx)
    {
        using SqliteCommand command = Command(c, tx, "PRAGMA user_version");
        return Convert.ToInt32(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    static SqliteCommand Command(SqliteConnection c, SqliteTransaction? tx, string sql)
    {
        SqliteCommand command = c.CreateCommand();
        command.Transaction = tx;
        command.CommandText = sql;
        return command;
    }

    static void Execute(SqliteConnection c, SqliteTransaction tx, string sql)
    {
        using SqliteCommand command = Command(c, tx, sql);
        command.ExecuteNonQuery();
    }
}
