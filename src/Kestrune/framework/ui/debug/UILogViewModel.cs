using Kestrune.Engine;
using Kestrune.Engine.UI;

namespace Kestrune.Framework.UI;

/// <summary>Feeds every engine log line ("[E] ...", "[W] ...", "[L] ...", "[F] ...") into its log view, on the main thread.</summary>
public sealed class UILogViewModel : MonoBehaviour
{
    public UILogView? logView;

    public override void Awake()
    {
        if (logView is null) return;
        LogHelper.LogCallbackAsObservable().Subscribe(new EngineLogTextSink(logView, false)).AddTo(this);
    }
}
