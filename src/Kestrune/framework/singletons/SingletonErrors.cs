using Kestrune.Engine;

namespace Kestrune.Framework;

/// <summary>The failures of the component singleton bases, named with the full class name.</summary>
internal static class SingletonErrors
{
    internal static FrameworkException AlreadyExist(Type type) => new("[Singleton] Instance '" + type.FullName + "' already exist");

    internal static FrameworkException OnlyPrefab(Type type) => new("[Singleton] Instance '" + type.FullName + "' is only Prefab Singleton");
}
