using System.Text;

namespace Kestrune.LocalServer.Accounts;

/// <summary>A new account's start rows.</summary>
public sealed partial class AccountTx
{
    // PERF: a sign-up wrote some sixty one-row statements and so held the one writer for most of a
    // millisecond; one statement per table writes the same rows in a fraction of that.
    public void AddSeed(long account, AccountSeed seed)
    {
        Rows("INSERT INTO classes (account_id, class_type, level, exp) VALUES ", "($a, $c{0}, $l{0}, 0)",
            " ON CONFLICT (account_id, class_type) DO UPDATE SET level = excluded.level, exp = excluded.exp",
            account, seed.Classes.Count, i => [("$c", seed.Classes[i].ClassType), ("$l", seed.Classes[i].Level)]);
        Rows("INSERT INTO crafts (account_id, craft_id, level) VALUES ", "($a, $k{0}, $l{0})",
            " ON CONFLICT (account_id, craft_id) DO UPDATE SET level = excluded.level",
            account, seed.Crafts.Count, i => [("$k", seed.Crafts[i].CraftId), ("$l", seed.Crafts[i].Level)]);
        Rows("INSERT INTO equips (account_id, class_type, slot, craft_id) VALUES ", "($a, $c{0}, $s{0}, $k{0})",
            " ON CONFLICT (account_id, class_type, slot) DO UPDATE SET craft_id = excluded.craft_id",
            account, seed.Equips.Count, i => [("$c", seed.Equips[i].ClassType), ("$s", seed.Equips[i].Slot), ("$k", seed.Equips[i].CraftId)]);
        Rows("INSERT INTO items (account_id, item_id, count) VALUES ", "($a, $i{0}, $n{0})",
            " ON CONFLICT (account_id, item_id) DO UPDATE SET count = excluded.count",
            account, seed.Items.Count, i => [("$i", seed.Items[i].ItemId), ("$n", seed.Items[i].Count)]);
    }

    /// <summary>The same letter from the same sender with several attachments, in one statement.</summary>
    public void AddLetters(long account, string title, string message, IReadOnlyList<(int ItemId, int Count)> attachments, long now, long expiresAt)
    {
        if (attachments.Count == 0)
            return;
        var sql = new StringBuilder("INSERT INTO letters (account_id, title, message, item_id, count, sent_at, expires_at) VALUES ");
        var args = new List<(string, object?)>(4 + 2 * attachments.Count) { ("$a", account), ("$t", title), ("$m", message), ("$s", now), ("$e", expiresAt) };
        for (int i = 0; i < attachments.Count; i++)
        {
            sql.Append(i == 0 ? "" : ", ").Append(System.Globalization.CultureInfo.InvariantCulture, $"($a, $t, $m, $i{i}, $n{i}, $s, $e)");
            args.Add(("$i" + i, attachments[i].ItemId));
            args.Add(("$n" + i, attachments[i].Count));
        }
        Execute(sql.ToString(), [.. args]);
    }

    void Rows(string head, string row, string tail, long account, int count, Func<int, (string Name, int Value)[]> values)
    {
        if (count == 0)
            return;
        var sql = new StringBuilder(head);
        var args = new List<(string, object?)> { ("$a", account) };
        for (int i = 0; i < count; i++)
        {
            sql.Append(i == 0 ? "" : ", ").AppendFormat(System.Globalization.CultureInfo.InvariantCulture, row, i);
            foreach (var (name, value) in values(i))
                args.Add((name + i.ToString(System.Globalization.CultureInfo.InvariantCulture), value));
        }
        Execute(sql.Append(tail).ToString(), [.. args]);
    }
}
