using Kestrune.Engine;

namespace Kestrune.Framework.UI;

/// <summary>
/// Marks a popup or screen that needs the pointer: while a marked object is shown, the battle's look mode lets
/// go of the cursor so its buttons can be clicked, and takes the cursor again only once none is shown.
/// Main thread only.
/// </summary>
public sealed class CursorNeed : MonoBehaviour
{
    // PERF: a handful of marked objects, walked once a frame by the look mode.
    static readonly List<CursorNeed> marked = [];

    /// <summary>Whether a marked object is shown now.</summary>
    public static bool Any
    {
        get
        {
            for (int i = marked.Count - 1; i >= 0; i--)
            {
                var need = marked[i];
                // One of an ended host is gone without its OnDestroy.
                if (!need.Exists())
                {
                    marked.RemoveAt(i);
                    continue;
                }
                if (need.isActiveAndEnabled) return true;
            }
            return false;
        }
    }

    public override void Awake() => marked.Add(this);

    public override void OnDestroy() => marked.Remove(this);
}
