using System.Numerics;

namespace Kestrune.Battle;

/// <summary>A queued notice: the name of its notice effect, its lane and priority (lower plays first), its pose and texts.</summary>
public sealed class NotiQueueItem
{
    public string name = "";
    /// <summary>The lane, 0 to 2 (2 = program texts).</summary>
    public int type;
    public int level;
    public Vector3 position;
    public Quaternion rotation;
    /// <summary>The item's notice effect is playing.</summary>
    public bool isPlaying;
    public string[] args = [];
    public string? notiText;
    public bool isMuteFxSound;
}
