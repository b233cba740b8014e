using Kestrune.Engine;

namespace Kestrune.Framework.Content;

/// <summary>
/// What the loader needs of managers that other subsystems own (the application root, the sound
/// manager, the battle session's local play); tests replace the answers. A singleton the loader
/// leaves out may still be to come, so <see cref="FindType"/> looks types up by name in the game assembly.
/// </summary>
public static class ContentSeams
{
    static readonly Dictionary<string, Type?> byName = new(StringComparer.Ordinal);

    /// <summary>Whether a persistent application root lives.</summary>
    public static Func<bool> ApplicationRootExists = DefaultApplicationRootExists;

    /// <summary>Whether a persistent sound manager lives.</summary>
    public static Func<bool> SoundManagerExists = DefaultSoundManagerExists;

    /// <summary>Raised when a directly opened scene enters local play; the battle session sets its local-play flag here.</summary>
    public static event Action? LocalPlayStarted;

    static bool DefaultApplicationRootExists() => GameManager.ExistInstance();

    static bool DefaultSoundManagerExists() => FindLive(typeof(Sound.SoundManager)) is not null;

    internal static void RaiseLocalPlay() => LocalPlayStarted?.Invoke();

    /// <summary>Back to the built-in answers (tests change them).</summary>
    internal static void Reset()
    {
        ApplicationRootExists = DefaultApplicationRootExists;
        SoundManagerExists = DefaultSoundManagerExists;
        LocalPlayStarted = null;
    }

    /// <summary>The first active component of the type in the loaded scenes, or none.</summary>
    internal static Component? FindLive(Type type)
    {
        foreach (var c in Engine.Object.FindObjectsOfType<MonoBehaviour>())
            if (type.IsInstanceOfType(c)) return c;
        return null;
    }

    internal static Type? FindType(string typeName)
    {
        lock (byName)
        {
            if (byName.TryGetValue(typeName, out var known)) return known;
            Type? found = null;
            foreach (var t in typeof(ContentSeams).Assembly.GetTypes())
                if (t.Name == typeName && typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && !t.IsGenericTypeDefinition)
                {
                    found = t;
                    break;
                }
            byName[typeName] = found;
            return found;
        }
    }
}
