using System.Globalization;
using Kestrune.Effects;
using Kestrune.Engine;
using Kestrune.Engine.UI;

namespace Kestrune.Hud;

/// <summary>
/// The timed text bar ("textProgress", "jumpProgress"): fills over its time (or empties, inverted) with a text, or
/// in count mode shows the whole seconds left; at the end it raises <see cref="OnTimeOut"/> once and goes back.
/// </summary>
public sealed class UITextProgressBar : UIEffect
{
    public const string TextProgress = "textProgress";
    public const string JumpProgress = "jumpProgress";

    public Image? imgProgress;
    public Text? txtdes;
    [NonSerialized] public float startTime;
    [NonSerialized] float _progressTime;
    [NonSerialized] bool _isInverse;
    [NonSerialized] bool _countMode;
    [NonSerialized] int shownCount = int.MinValue;

    public event Action<UITextProgressBar>? OnTimeOut;

    static float Now => Time.timeSinceLevelLoad;

    public void Initialize(string des, float time, bool isInverse)
    {
        if (txtdes is not null) txtdes.text = des;
        _progressTime = time;
        _isInverse = isInverse;
        _countMode = false;
    }

    public void InitializeCount(float time)
    {
        _progressTime = time;
        _countMode = true;
        ShowCount(_progressTime);
    }

    /// <summary>Shows on its layer at the centre from now, empty (until released: its own time drives it).</summary>
    public override void Play(float time)
    {
        base.Play(0f);
        if (!gameObject.activeSelf) gameObject.SetActive(true);  // no effect layers: it shows where it stands
        if (imgProgress is not null) imgProgress.fillAmount = 0f;
        startTime = Now;
    }

    public override void Update()
    {
        if (_progressTime <= 0f && !_countMode) return;
        float elapsed = Now - startTime;
        float p = _progressTime > 0f ? MathF.Min(elapsed / _progressTime, 1f) : 1f;
        if (imgProgress is not null) imgProgress.fillAmount = _isInverse ? 1f - p : p;
        if (_countMode) ShowCount(_progressTime - elapsed);
        if (p < 1f) return;
        var timeout = OnTimeOut;
        OnTimeOut = null;
        timeout?.Invoke(this);
        Release();
    }

    // The text changes once a second: formatted only then.
    void ShowCount(float secondsLeft)
    {
        int whole = (int)MathF.Max(0f, secondsLeft);
        if (whole == shownCount || txtdes is null) return;
        shownCount = whole;
        txtdes.text = whole.ToString(CultureInfo.InvariantCulture);
    }

    public void Stop()
    {
        _progressTime = 0f;
        _countMode = false;
        gameObject.SetActive(false);
    }

    /// <summary>Ends a running bar without its time-out.</summary>
    public void Cancel()
    {
        if (!gameObject.activeSelf) return;
        ClearEvent();
        OnTimeOut = null;
        Release();
    }

    public override void Release()
    {
        OnTimeOut = null;
        shownCount = int.MinValue;
        base.Release();
    }
}
