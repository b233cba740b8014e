/*
 * Reads one weighted gift; id and count start at 1, while a weight of 0 is accepted.
 */
using Kestrune.Engine.Content;

namespace Kestrune.Framework.Tables;

public sealed class FreeGiftInfo
{
    public int itemID;
    public int count;
    /// <summary>Weight of this gift in its table.</summary>
    public int prop;

    public static FreeGiftInfo Read(TableRow r) => new() { itemID = r.Int("itemID", min: 1), count = r.Int("count", min: 1), prop = r.Int("prop", min: 0) };
}
