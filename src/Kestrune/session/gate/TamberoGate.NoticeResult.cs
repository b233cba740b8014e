/*
 * Receives the JSON that GetNoticeList parses; its non-null entries replace the kept list only
 * when error_code is 0.
 */
namespace Kestrune.Session;

public static partial class TamberoGate
{
    /// <summary>The notice endpoint's answer.</summary>
    public sealed class NoticeResult
    {
        public int error_code;
        public string error_msg = string.Empty;
        public List<NoticeInfo>? notice;
    }
}
