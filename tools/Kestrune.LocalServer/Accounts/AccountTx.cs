/*
 * Reads and writes the account tables over one SQLite connection while a transaction is open on
 * it. Public methods supply SQL text and named arguments to Execute, Scalar, One or All, which
 * fetch a statement through Prepare, step it, and reset it in a finally block so that the next
 * call can use it again. Setters store the absolute values they are given, so a caller that wants
 * to add or spend reads first and writes the result. Nothing here commits: whoever opened the
 * transaction decides whether the writes last.
 */
using Microsoft.Data.Sqlite;

namespace Kestrune.LocalServer.Accounts;

/// <summary>The store's operations inside one transaction. Each one names the account it touches.</summary>
public sealed partial class AccountTx
{
    /// <summary>
    /// Kept beside the statements because the new row id and the schema version are asked of the
    /// connection itself.
    /// </summary>
    readonly SqliteConnection connection;
    readonly SqliteTransaction tx;
    /// <summary>
    /// Looked up by SQL text, so values go in as parameters; text that varied with each value would
    /// need a new statement each time.
    /// </summary>
    readonly Statements statements;

    internal AccountTx(SqliteConnection connection, SqliteTransaction tx, Statements statements)
    {
        this.connection = connection;
        this.tx = tx;
        this.statements = statements;
    }

    // The connection's statement for sql with these arguments bound; reset by the caller.
    Statement Prepare(string sql, (string Name, object? Value)[] args)
    {
        Statement s = statements.Get(sql);
        // Names must match the placeholders in the SQL, including the dollar sign; their order in
        // args does not matter.
        foreach (var (name, value) in args)
            s.Bind(name, value);
        return s;
    }

    int Execute(string sql, params (string, object?)[] args)
    {
        Statement s = Prepare(sql, args);
        try
        {
            // One step runs an INSERT, UPDATE or DELETE to its end, since none of these statements
            // returns rows.
            s.Step();
            // Read before the finally block resets the statement. DeleteLetter depends on this
            // count to tell a deleted letter from an unknown one.
            return s.Changes;
        }
        finally
        {
            s.Reset();
        }
    }

    /// <summary>
    /// Null stands both for no row and for a NULL in the first column, so a caller cannot tell the
    /// two apart.
    /// </summary>
    long? Scalar(string sql, params (string, object?)[] args)
    {
        Statement s = Prepare(sql, args);
        try
        {
            return s.Step() && !s.IsNull(0) ? s.Int64(0) : null;
        }
        finally
        {
            s.Reset();
        }
    }

    // The first row read by row, or null when there is none.
    T? One<T>(string sql, Func<Statement, T> row, params (string, object?)[] args) where T : class
    {
        Statement s = Prepare(sql, args);
        try
        {
            // The callback runs before the reset, while the statement still stands on its row, so
            // it has to copy the columns out and not keep the statement.
            return s.Step() ? row(s) : null;
        }
        finally
        {
            s.Reset();
        }
    }

    List<T> All<T>(string sql, Func<Statement, T> row, params (string, object?)[] args)
    {
        // Filled completely before returning, so the statement is already reset when the caller
        // walks the list and may run the same query again inside its loop.
        var list = new List<T>();
        Statement s = Prepare(sql, args);
        try
        {
            while (s.Step())
                list.Add(row(s));
        }
        finally
        {
            s.Reset();
        }
        return list;
    }

    /// <summary>
    /// Null means that no account is linked to this pair of platform and user id; the same user id
    /// on another platform is a different identity.
    /// </summary>
    public long? FindAccount(PlatformIdentity id) =>
        Scalar("SELECT account_id FROM identities WHERE platform_type = $t AND platform_user_id = $u", ("$t", (long)id.PlatformType), ("$u", id.UserId));

    /// <summary>Whether another account holds this name, compared as <see cref="AccountNames"/> compares names.</summary>
    public bool NameTaken(string name, long exceptAccount = 0) =>
        Scalar("SELECT id FROM accounts WHERE name_key = $k AND id <> $a", ("$k", AccountNames.Key(name)), ("$a", exceptAccount)) != null;

    public long CreateAccount(string name, int cash, int gold, long now)
    {
        // The account starts at level 1 with no exp, one rename allowed and push on. Its free gift
        // is ready at once, because free_gift_ready_at is set to now.
        Execute("""
            INSERT INTO accounts (name, name_key, level, exp, cash, gold, can_change_nick, push_on, free_gift_ready_at, gift_count, created_at)
            VALUES ($n, $k, 1, 0, $c, $g, 1, 1, $now, 0, $now)
            """, ("$n", name), ("$k", AccountNames.Key(name)), ("$c", cash), ("$g", gold), ("$now", now));
        // SQLite keeps only the connection's latest inserted row id, so this has to directly
        // follow the INSERT; another insert in between would return the wrong account.
        return SQLitePCL.raw.sqlite3_last_insert_rowid(connection.Handle);
    }

    public void AddIdentity(long account, PlatformIdentity id) =>
        Execute("INSERT INTO identities (platform_type, platform_user_id, account_id) VALUES ($t, $u, $a)",
            ("$t", (long)id.PlatformType), ("$u", id.UserId), ("$a", account));

    public void DeleteAccount(long account) => Execute("DELETE FROM accounts WHERE id = $a", ("$a", account));

    /// <summary>
    /// The callback reads columns by position, so the SELECT list and the indexes must change
    /// together. Flags are stored as integers, and any nonzero value reads as true.
    /// </summary>
    public AccountRow? Load(long account) =>
        One("SELECT id, name, level, exp, cash, gold, can_change_nick, push_on, free_gift_ready_at, gift_count FROM accounts WHERE id = $a",
            static r => new AccountRow(r.Int64(0), r.Text(1), r.Int32(2), r.Int32(3), r.Int32(4), r.Int32(5),
                r.Int64(6) != 0, r.Int64(7) != 0, r.Int64(8), r.Int32(9)),
            ("$a", account));

    /// <summary>
    /// Overwrites both balances, so a caller changing only one must pass the other's current value.
    /// An unknown account matches no row and raises no error.
    /// </summary>
    public void SetBalances(long account, int cash, int gold) =>
        Execute("UPDATE accounts SET cash = $c, gold = $g WHERE id = $a", ("$c", cash), ("$g", gold), ("$a", account));

    /// <summary>
    /// Name and key are written together because NameTaken searches the key only; a stale key would
    /// keep the old name reserved and leave the new one free.
    /// </summary>
    public void SetName(long account, string name, bool canChangeAgain) =>
        Execute("UPDATE accounts SET name = $n, name_key = $f, can_change_nick = $k WHERE id = $a",
            ("$n", name), ("$f", AccountNames.Key(name)), ("$k", canChangeAgain ? 1 : 0), ("$a", account));

    public void SetPush(long account, bool on) => Execute("UPDATE accounts SET push_on = $p WHERE id = $a", ("$p", on ? 1 : 0), ("$a", account));

    public void SetFreeGift(long account, long readyAt, int giftCount) =>
        Execute("UPDATE accounts SET free_gift_ready_at = $r, gift_count = $n WHERE id = $a", ("$r", readyAt), ("$n", giftCount), ("$a", account));

    public void SetClass(long account, int classType, int level, int exp) =>
        Execute("INSERT INTO classes (account_id, class_type, level, exp) VALUES ($a, $c, $l, $e) ON CONFLICT (account_id, class_type) DO UPDATE SET level = $l, exp = $e",
            ("$a", account), ("$c", classType), ("$l", level), ("$e", exp));

    public List<(int ClassType, int Level, int Exp)> Classes(long account) =>
        All("SELECT class_type, level, exp FROM classes WHERE account_id = $a ORDER BY class_type",
            static r => (r.Int32(0), r.Int32(1), r.Int32(2)), ("$a", account));

    /// <summary>Sets or, with <paramref name="craftId"/> null, empties one slot of a class.</summary>
    public void SetEquip(long account, int classType, int slot, int? craftId)
    {
        // An empty slot is the absence of a row, so Equips lists filled slots only. Clearing a
        // slot that is already empty changes nothing.
        if (craftId == null)
            Execute("DELETE FROM equips WHERE account_id = $a AND class_type = $c AND slot = $s", ("$a", account), ("$c", classType), ("$s", slot));
        else
            Execute("INSERT INTO equips (account_id, class_type, slot, craft_id) VALUES ($a, $c, $s, $k) ON CONFLICT (account_id, class_type, slot) DO UPDATE SET craft_id = $k",
                ("$a", account), ("$c", classType), ("$s", slot), ("$k", craftId.Value));
    }

    public List<(int Slot, int CraftId)> Equips(long account, int classType) =>
        All("SELECT slot, craft_id FROM equips WHERE account_id = $a AND class_type = $c ORDER BY slot",
            static r => (r.Int32(0), r.Int32(1)), ("$a", account), ("$c", classType));

    /// <summary>
    /// Null means the account has no row for this craft, which differs from a stored level of 0.
    /// </summary>
    public int? CraftLevel(long account, int craftId)
    {
        long? v = Scalar("SELECT level FROM crafts WHERE account_id = $a AND craft_id = $k", ("$a", account), ("$k", craftId));
        return v == null ? null : (int)v.Value;
    }

    public void SetCraftLevel(long account, int craftId, int level) =>
        Execute("INSERT INTO crafts (account_id, craft_id, level) VALUES ($a, $k, $l) ON CONFLICT (account_id, craft_id) DO UPDATE SET level = $l",
            ("$a", account), ("$k", craftId), ("$l", level));

    public List<(int CraftId, int Level)> Crafts(long account) =>
        All("SELECT craft_id, level FROM crafts WHERE account_id = $a ORDER BY craft_id",
            static r => (r.Int32(0), r.Int32(1)), ("$a", account));

    /// <summary>
    /// A missing row counts as 0, which matches how SetItemCount stores an item that has run out.
    /// </summary>
    public int ItemCount(long account, int itemId) =>
        (int)(Scalar("SELECT count FROM items WHERE account_id = $a AND item_id = $i", ("$a", account), ("$i", itemId)) ?? 0);

    public void SetItemCount(long account, int itemId, int count)
    {
        // Zero or less removes the row: an account holding 3 that spends 3 passes 0, the row goes,
        // ItemCount then gives 0 and Items no longer lists it.
        if (count <= 0)
            Execute("DELETE FROM items WHERE account_id = $a AND item_id = $i", ("$a", account), ("$i", itemId));
        else
            Execute("INSERT INTO items (account_id, item_id, count) VALUES ($a, $i, $n) ON CONFLICT (account_id, item_id) DO UPDATE SET count = $n",
                ("$a", account), ("$i", itemId), ("$n", count));
    }

    public List<(int ItemId, int Count)> Items(long account) =>
        All("SELECT item_id, count FROM items WHERE account_id = $a ORDER BY item_id",
            static r => (r.Int32(0), r.Int32(1)), ("$a", account));

    /// <summary>
    /// Letters hides a letter from the second it expires: with expiresAt 1000 it is listed at 999
    /// but not at 1000. The row itself stays until it is deleted.
    /// </summary>
    public void AddLetter(long account, string title, string message, int itemId, int count, long now, long expiresAt) =>
        Execute("INSERT INTO letters (account_id, title, message, item_id, count, sent_at, expires_at) VALUES ($a, $t, $m, $i, $n, $s, $e)",
            ("$a", account), ("$t", title), ("$m", message), ("$i", itemId), ("$n", count), ("$s", now), ("$e", expiresAt));

    /// <summary>The account's letters that have not expired at <paramref name="now"/>, oldest first.</summary>
    public List<LetterRow> Letters(long account, long now) =>
        All("SELECT id, title, message, item_id, count, sent_at, expires_at FROM letters WHERE account_id = $a AND expires_at > $now ORDER BY id",
            static r => new LetterRow(r.Int64(0), r.Text(1), r.Text(2), r.Int32(3), r.Int32(4), r.Int64(5), r.Int64(6)),
            ("$a", account), ("$now", now));

    /// <summary>Deletes one letter of this account; false when the account has no such letter.</summary>
    public bool DeleteLetter(long account, long letterId) =>
        Execute("DELETE FROM letters WHERE id = $l AND account_id = $a", ("$l", letterId), ("$a", account)) == 1;
}
