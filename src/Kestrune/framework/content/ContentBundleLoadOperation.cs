using System.Collections;

namespace Kestrune.Framework.Content;

/// <summary>
/// A load that callers poll, or wait on as a routine: stepping it answers whether it is still not done.
/// The manager's per-frame step advances it through <see cref="Update"/>.
/// </summary>
public abstract class ContentBundleLoadOperation : IEnumerator
{
    public object? Current => null;

    public bool MoveNext() => !IsDone();

    public virtual void Reset() { }

    /// <summary>True while the operation still needs per-frame steps.</summary>
    public abstract bool Update();

    public abstract bool IsDone();

    /// <summary>0..1.</summary>
    public abstract float Progress();
}
