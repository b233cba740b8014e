/*
 * Labels messages FrameworkLog.Write hands to Writer; numbers don't rank severity: Exception
 * follows Log.
 */
namespace Kestrune.Framework;

internal enum FrameworkLogLevel
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}
