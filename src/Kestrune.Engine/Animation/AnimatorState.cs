/*
 * Describes one state of an animator layer: its identity, its timing and the lists attached to it.
 * Name and path hashes are computed once in the constructor from a name that cannot change, while
 * the tag hash follows the tag. The Add methods append to private lists that callers see
 * read-only, and hand the new item back so it can be configured. Snapshots in AnimatorStateInfo
 * read these values live, so a later change to speed or length shows through them.
 */
namespace Kestrune.Engine.Animation;

/// <summary>A state of a layer: a clip of some length that may loop, with its transitions, events and hooks.</summary>
public sealed class AnimatorState
{
    readonly List<AnimatorStateTransition> transitionList = [];
    readonly List<AnimationEvent> eventList = [];
    readonly List<StateMachineBehaviour> behaviourList = [];
    string tagName = "";

    internal AnimatorState(AnimatorControllerLayer layer, string name, float length, bool loop)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        this.layer = layer;
        this.name = name;
        nameHash = AnimatorHash.StringToHash(name);
        fullPathHash = AnimatorHash.StringToHash(layer.name + "." + name);
        this.length = length;
        this.loop = loop;
    }

    public AnimatorControllerLayer layer { get; }

    public string name { get; }

    public int nameHash { get; }

    /// <summary>Hash of "Layer.State".</summary>
    public int fullPathHash { get; }

    public string tag
    {
        get => tagName;
        set
        {
            // A null tag is stored as an empty string, and the hash is renewed here so the two
            // never disagree.
            tagName = value ?? "";
            tagHash = AnimatorHash.StringToHash(tagName);
        }
    }

    public int tagHash { get; private set; } = AnimatorHash.StringToHash("");

    /// <summary>Seconds of one pass at speed 1.</summary>
    public float length { get; set; }

    /// <summary>
    /// A pass lasts length divided by the absolute overall speed, so length 2 at speed 0.5 takes 4
    /// seconds.
    /// </summary>
    public bool loop { get; set; }

    public float speed { get; set; } = 1f;

    /// <summary>A float parameter multiplying <see cref="speed"/>, or null.</summary>
    public string? speedParameter { get; set; }

    public IReadOnlyList<AnimatorStateTransition> transitions => transitionList;

    public IReadOnlyList<AnimationEvent> events => eventList;

    /// <summary>The behaviours as added; each animator plays its own copies.</summary>
    public IReadOnlyList<StateMachineBehaviour> behaviours => behaviourList;

    public AnimatorStateTransition AddTransition(AnimatorState destination)
    {
        // A null destination throws here, before the list changes.
        var t = new AnimatorStateTransition(destination);
        transitionList.Add(t);
        return t;
    }

    public AnimationEvent AddEvent(float normalizedTime, string functionName)
    {
        var e = new AnimationEvent(normalizedTime, functionName);
        eventList.Add(e);
        return e;
    }

    public T AddStateMachineBehaviour<T>()
        where T : StateMachineBehaviour, new()
    {
        var b = new T();
        behaviourList.Add(b);
        return b;
    }

    public void AddStateMachineBehaviour(StateMachineBehaviour behaviour)
    {
        ArgumentNullException.ThrowIfNull(behaviour);
        behaviourList.Add(behaviour);
    }

    /// <summary>
    /// The same text that fullPathHash is computed from.
    /// </summary>
    public override string ToString() => layer.name + "." + name;
}
