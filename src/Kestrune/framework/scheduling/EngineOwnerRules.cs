using Kestrune.Engine;
using Object = Kestrune.Engine.Object;

namespace Kestrune.Framework;

/// <summary>Engine objects as scheduler owners: a destroyed object is none; activity is the object's active-in-hierarchy.</summary>
internal sealed class EngineOwnerRules : IScheduleOwnerRules
{
    public static readonly EngineOwnerRules Instance = new();

    public bool Exists(object? owner) => owner is Object o ? o.Exists() : owner is not null;

    public bool IsActiveInHierarchy(object owner) => owner switch
    {
        GameObject go => go.activeInHierarchy,
        Component c => c.gameObject.activeInHierarchy,
        _ => true,
    };
}
