using Kestrune.Engine;

namespace Kestrune.Battle;

/// <summary>
/// A spawn (revive) point under the map's "Setting" object. Closing a point hands over to its
/// successors: it closes itself and opens every point of <see cref="nextPoints"/>. Main thread only.
/// </summary>
public sealed class StartPointChecker : MonoBehaviour
{
    public bool isClosed;
    public StartPointChecker[] nextPoints = [];

    /// <summary>The point may be used for a random spawn or a revive.</summary>
    public bool IsAble => !isClosed;

    public void Close()
    {
        isClosed = true;
        foreach (var next in nextPoints)
        {
            if (next.Exists()) next.isClosed = false;
        }
    }
}
