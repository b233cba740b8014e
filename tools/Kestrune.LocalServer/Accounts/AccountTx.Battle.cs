namespace Kestrune.LocalServer.Accounts;

/// <summary>What a battle's reward writes besides balances and items.</summary>
public sealed partial class AccountTx
{
    public void SetAccountExp(long account, int level, int exp) =>
        Execute("UPDATE accounts SET level = $l, exp = $e WHERE id = $a", ("$l", level), ("$e", exp), ("$a", account));
}
