/*
 * Holds the numbers of a promotion or demotion match, which TierConfig reads from two optional
 * objects.
 */
using Kestrune.Engine.Content;

namespace Kestrune.Framework.Tables;

public sealed class PromoteMatchConfig
{
    public int round;
    public int cutline;
    public int winCount;
    public int failedSubBP;
    public int succAddBP;

    /// <summary>
    /// A null row gives a config of zeros, so callers need no null check.
    /// </summary>
    public static PromoteMatchConfig Read(TableRow? r) => r is null ? new() : new()
    {
        round = r.Int("round", 0, 100),
        cutline = r.Int("cutline", 0, 1000),
        winCount = r.Int("winCount", 0, 100),
        failedSubBP = r.Int("failedSubBP", 0, 1_000_000),
        succAddBP = r.Int("succAddBP", 0, 1_000_000),
    };
}
