using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;

namespace Kestrune.LocalServer.Accounts;

/// <summary>A new account's start rows.</summary>
public sealed partial class AccountTx
{
    // PERF: a sign-up is the writer's longest piece of work, and binding a parameter by name costs more than
    // writing its row: the start rows' numbers, which come from the rules and are the same for every
    // account, stand in the statements themselves, so each table's statement binds the account only.
    // The texts are built once per seed (or attachment list) and are the prepared commands' keys.
    static readonly ConditionalWeakTable<object, string[]> texts = new();

    public void AddSeed(long account, AccountSeed seed)
    {
        string[] sql = texts.GetValue(seed, _ => SeedTexts(seed));
        foreach (string statement in sql)
            Execute(statement, ("$a", account));
    }

    static string[] SeedTexts(AccountSeed s) =>
    [
        .. new[]
        {
            Rows("INSERT INTO classes (account_id, class_type, level, exp) VALUES ", s.Classes.Select(c => Numbers(c.ClassType, c.Level, 0)),
                " ON CONFLICT (account_id, class_type) DO UPDATE SET level = excluded.level, exp = excluded.exp"),
            Rows("INSERT INTO crafts (account_id, craft_id, level) VALUES ", s.Crafts.Select(c => Numbers(c.CraftId, c.Level)),
                " ON CONFLICT (account_id, craft_id) DO UPDATE SET level = excluded.level"),
            Rows("INSERT INTO equips (account_id, class_type, slot, craft_id) VALUES ", s.Equips.Select(e => Numbers(e.ClassType, e.Slot, e.CraftId)),
                " ON CONFLICT (account_id, class_type, slot) DO UPDATE SET craft_id = excluded.craft_id"),
            Rows("INSERT INTO items (account_id, item_id, count) VALUES ", s.Items.Select(i => Numbers(i.ItemId, i.Count)),
                " ON CONFLICT (account_id, item_id) DO UPDATE SET count = excluded.count"),
        }.OfType<string>(),
    ];

    /// <summary>The same letter from the same sender with several attachments, in one statement.</summary>
    public void AddLetters(long account, string title, string message, IReadOnlyList<(int ItemId, int Count)> attachments, long now, long expiresAt)
    {
        if (attachments.Count == 0)
            return;
        string sql = texts.GetValue(attachments, _ =>
        [
            Rows("INSERT INTO letters (account_id, title, message, sent_at, expires_at, item_id, count) VALUES ",
                attachments.Select(a => "$t, $m, $s, $e, " + Numbers(a.ItemId, a.Count)), "")!,
        ])[0];
        Execute(sql, ("$a", account), ("$t", title), ("$m", message), ("$s", now), ("$e", expiresAt));
    }

    // One row per item of rows, each led by the account; null when there are none.
    static string? Rows(string head, IEnumerable<string> rows, string tail)
    {
        var sql = new StringBuilder(head);
        int count = 0;
        foreach (string row in rows)
            sql.Append(count++ == 0 ? "($a, " : ", ($a, ").Append(row).Append(')');
        return count == 0 ? null : sql.Append(tail).ToString();
    }

    // Integers only: nothing but numbers is ever written into a statement's text.
    static string Numbers(params int[] values) => string.Join(", ", values.Select(v => v.ToString(CultureInfo.InvariantCulture)));
}
