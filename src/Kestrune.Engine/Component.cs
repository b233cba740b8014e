/*
 * Gives the parts of a game object their link to it. The only state added here is the owner, set
 * by Attach; tags, lookups and messages are forwarded to it, so using them before Attach throws
 * InvalidOperationException. Only the name and isAttached work without an owner.
 */
namespace Kestrune.Engine;

/// <summary>A part of a game object. Components are created by <see cref="GameObject.AddComponent{T}"/>.</summary>
public abstract class Component : Object
{
    /// <summary>
    /// Null until Attach runs; nothing in this class clears it again.
    /// </summary>
    GameObject? owner;

    internal void Attach(GameObject go) => owner = go;

    /// <summary>Added to a game object (a component made with <c>new</c> outside AddComponent is not).</summary>
    internal bool isAttached => owner is not null;

    /// <summary>
    /// The single check for a missing owner, which the forwarding members rely on. The message
    /// carries the run-time type, so it names the derived class.
    /// </summary>
    public GameObject gameObject => owner ?? throw new InvalidOperationException(GetType().Name + " is not attached to a game object.");

    public Transform transform => gameObject.transformComponent;

    public override string name
    {
        // An attached component reports its game object's name; a name given earlier stays in the
        // base but is hidden.
        get => owner?.name ?? base.name;
        set
        {
            // Renaming an attached component renames the game object, and with it what its other
            // components report.
            if (owner is not null) owner.name = value;
            else base.name = value;
        }
    }

    public string tag
    {
        get => gameObject.tag;
        set => gameObject.tag = value;
    }

    public bool CompareTag(string tag) => gameObject.CompareTag(tag);

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();

    public Component? GetComponent(Type type) => gameObject.GetComponent(type);

    public bool TryGetComponent<T>(out T component) where T : class => gameObject.TryGetComponent(out component);

    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();

    public void GetComponents<T>(List<T> results) where T : class => gameObject.GetComponents(results);

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);

    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class =>
        gameObject.GetComponentsInChildren(includeInactive, results);

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInParent<T>(includeInactive);

    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInParent<T>(includeInactive);

    /// <summary>
    /// Goes to the game object, not directly to this component.
    /// </summary>
    public void SendMessage(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver) =>
        gameObject.SendMessage(methodName, value, options);
}
