namespace Kestrune.Framework;

/// <summary>How <see cref="ScheduleQueue"/> sees the owners of its items.</summary>
public interface IScheduleOwnerRules
{
    /// <summary>True when the owner is there and not destroyed; a destroyed owner counts as none.</summary>
    bool Exists(object? owner);

    /// <summary>True when the owner and all its parents are active.</summary>
    bool IsActiveInHierarchy(object owner);
}
