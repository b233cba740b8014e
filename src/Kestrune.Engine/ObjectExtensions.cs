using System.Diagnostics.CodeAnalysis;

namespace Kestrune.Engine;

public static class ObjectExtensions
{
    /// <summary>True when the object is there and not destroyed.</summary>
    public static bool Exists([NotNullWhen(true)] this Object? obj) => obj is not null && !obj.destroyed;
}
