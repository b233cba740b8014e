/*
 * Holds the amounts granted for one rank, read from a single table row.
 */
using Kestrune.Engine.Content;

namespace Kestrune.Framework.Tables;

public sealed class BasicRewardInfo
{
    public int point;
    public int gold;
    public int charExp;
    public int acctExp;
    public int craftCards;

    /// <summary>
    /// Only point is read without a minimum, so it alone may be negative here.
    /// </summary>
    public static BasicRewardInfo Read(TableRow r) => new()
    {
        point = r.Int("point"),
        gold = r.Int("gold", min: 0),
        charExp = r.Int("charExp", min: 0),
        acctExp = r.Int("acctExp", min: 0),
        craftCards = r.Int("craftCards", min: 0),
    };
}
