/*
 * Carries the parsed gate answer to CheckZEZ, which rejects a nonzero error_code first and then
 * lets status choose the callback.
 */
namespace Kestrune.Session;

public static partial class TamberoGate
{
    /// <summary>The gate's answer; missing members keep these defaults, unknown members are ignored.</summary>
    public sealed class ZEZResult
    {
        public int error_code;
        public string error_msg = string.Empty;
        public ZEZStatus status;
        public string maintenancemsg = string.Empty;
        /// <summary>
        /// Read only for Maintenance; a time without an offset counts as UTC, and unparsable text,
        /// even empty, ends in OnError("UnknownError").
        /// </summary>
        public string maintenancetime_start = string.Empty;
        public string maintenancetime_end = string.Empty;
        public string update_url = string.Empty;
        public string file_url = string.Empty;
        public string first_file = string.Empty;
        public string server_url = string.Empty;
        public string res_hash = string.Empty;
    }
}
