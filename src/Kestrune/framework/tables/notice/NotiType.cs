namespace Kestrune.Framework.Tables;

/// <summary>The lanes of the battle's notices; <see cref="killLog"/> marks kill-log views and queue entries.</summary>
public enum NotiType
{
    Top_Normal = 0,
    Middle_Normal = 1,
    Bottom_Normal = 2,
    killLog = 3,
}
