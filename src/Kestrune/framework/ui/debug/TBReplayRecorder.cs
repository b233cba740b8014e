using Kestrune.Engine;

namespace Kestrune.Framework.UI;

/// <summary>The empty replay-recording hook: never recorded.</summary>
public sealed class TBReplayRecorder : MonoBehaviour
{
    bool _isRecorded;

    public bool IsRecorded => _isRecorded;

    public void RecFinish() => _isRecorded = false;
}
