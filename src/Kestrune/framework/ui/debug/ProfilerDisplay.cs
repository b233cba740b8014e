using System.Globalization;
using Kestrune.Engine;
using Kestrune.Engine.UI;

namespace Kestrune.Framework.UI;

/// <summary>"FPS {0:0.00}" and the frame time from the average frame time, with a warning shown while below <see cref="limitFps"/>.</summary>
public sealed class ProfilerDisplay : MonoBehaviour
{
    // PERF: the shown texts are kept per hundredth, so a steady rate formats nothing per frame.
    static readonly Dictionary<int, string> texts = new();

    readonly FrameTimeAverage ownAverage = new();

    /// <summary>The average's source; the display's own average of real frame times unless set.</summary>
    public IProfilerService? _profilerService;
    public Text? txt;
    public GameObject? warningView;
    public float limitFps = 20f;
    public float prev;

    public override void Start() => gameObject.SetActive(false);

    public float GetFPS()
    {
        float t = (_profilerService ?? ownAverage).AverageFrameTime;
        return t > 0 ? 1f / t : 0f;
    }

    public override void Update()
    {
        if (_profilerService is null) ownAverage.Add(Time.unscaledDeltaTime);
        float fps = GetFPS();
        if (fps == prev) return;
        prev = fps;
        if (txt is not null) txt.text = Text(fps);
        warningView?.SetActive(fps < limitFps);
    }

    static string Text(float fps)
    {
        int key = (int)MathF.Round(fps * 100f);
        if (texts.TryGetValue(key, out var s)) return s;
        s = string.Format(CultureInfo.InvariantCulture, "FPS {0:0.00}  {1:0.0} ms", fps, fps > 0 ? 1000f / fps : 0f);
        if (texts.Count < 8192) texts[key] = s;
        return s;
    }
}
