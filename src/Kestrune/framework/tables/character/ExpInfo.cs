using Kestrune.Engine.Content;

namespace Kestrune.Framework.Tables;

/// <summary>One level row: the experience needed to rise from <see cref="lv"/> to the next level.</summary>
public sealed class ExpInfo
{
    public int lv;
    public int needExp;

    public static ExpInfo Read(TableRow r) => new() { lv = r.Int("lv", min: 0), needExp = r.Int("needExp", min: 0) };
}
