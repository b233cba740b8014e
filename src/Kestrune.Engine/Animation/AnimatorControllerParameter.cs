/*
 * Describes one parameter by name, kind and starting values, with the name's hash computed once so
 * lookups by id need no hashing.
 */
namespace Kestrune.Engine.Animation;

/// <summary>A declared animator parameter with its kind and default value.</summary>
public sealed class AnimatorControllerParameter
{
    public AnimatorControllerParameter(string name, AnimatorControllerParameterType type)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        this.name = name;
        this.type = type;
        nameHash = AnimatorHash.StringToHash(name);
    }

    public string name { get; }

    public AnimatorControllerParameterType type { get; }

    public int nameHash { get; }

    public float defaultFloat { get; set; }

    public int defaultInt { get; set; }

    /// <summary>
    /// Read only for the Bool kind; a trigger starts clear whatever this holds.
    /// </summary>
    public bool defaultBool { get; set; }
}
