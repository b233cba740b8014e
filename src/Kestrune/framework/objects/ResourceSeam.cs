using Kestrune.Engine;

namespace Kestrune.Framework;

/// <summary>Loads a built-in template by name; set by the content layer, none until then.</summary>
public static class ResourceSeam
{
    public static Func<string, GameObject?> LoadTemplate { get; set; } = static _ => null;
}
