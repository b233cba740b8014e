/*
 * Carries one parsed notice page, which GetNoticeUrl finds by list position, not by idx.
 */
namespace Kestrune.Session;

public static partial class TamberoGate
{
    /// <summary>One notice page.</summary>
    public sealed class NoticeInfo
    {
        public int idx;
        public string url = string.Empty;
    }
}
