/*
 * Eases a progress value towards a target and shows its fractional part as the fill of the Image
 * on the same object. Init sets value and target equal, Play moves the target, and Update steps
 * until isPlay turns false. A step whose fill jumps against the direction of travel is reported as
 * a wrap.
 */
using Kestrune.Engine;
using Kestrune.Engine.UI;

namespace Kestrune.Framework.UI;

/// <summary>
/// A gauge that runs towards a target and wraps past full and empty: values are offset by 100, the
/// image shows the fractional part. <see cref="OnEnd"/> comes before the wrap report of the same step.
/// </summary>
public sealed class UIProgressVelueChanger : MonoBehaviour
{
    public float fBASE_VAL = 100f;
    public float fBND_VAL = 0.001f;
    public float speed = 5f;
    Image? _cached_progressImg;
    bool _isPause;
    bool _zeroEnable;
    float _progressPrv;
    float _progressNow;
    float _progressDst;

    public Action<UIProgressVelueChanger>? OnFull;
    public Action<UIProgressVelueChanger>? OnEmpty;
    public Action<UIProgressVelueChanger>? OnEnd;

    public float progress => _progressNow;

    public bool isPlay => MathF.Abs(_progressDst - _progressNow) > fBND_VAL;

    public float progressFillAmount
    {
        get
        {
            float f = _progressNow - MathF.Floor(_progressNow);
            // A whole value has fraction 0; with _zeroEnable off it reads as full, so 101 gives 1
            // instead of 0.
            return !_zeroEnable && f < fBND_VAL ? 1f : f;
        }
    }

    Image? ProgressImage
    {
        get
        {
            if (_cached_progressImg is null || !_cached_progressImg)
            {
                _cached_progressImg = gameObject.GetComponent<Image>();
                if (_cached_progressImg is null) CDebug.LogError("UIProgressVelueChanger: _cached_progressImg is NULL (" + name + ")");
            }
            return _cached_progressImg;
        }
    }

    public void Init(float value, float maxValue, bool zeroEnable) => Init(value / maxValue, zeroEnable, false);

    /// <summary>
    /// With isUseAniWhenInit true the image keeps its old fill until a later Play leads to a step.
    /// </summary>
    public void Init(float value, bool zeroEnable, bool isUseAniWhenInit)
    {
        _progressNow = _progressPrv = _progressDst = fBASE_VAL + value;
        _zeroEnable = zeroEnable;
        _isPause = false;
        if (!isUseAniWhenInit) SetFill(progressFillAmount);
    }

    /// <summary>Adds <paramref name="value"/> to the target (it may run past several wholes).</summary>
    public void Play(float value, bool zeroEnable)
    {
        _zeroEnable = zeroEnable;
        _progressDst += value;
        _isPause = false;
    }

    public void Play() => _isPause = false;

    public void Pause() => _isPause = true;

    public override void Update()
    {
        if (_isPause || !isPlay) return;
        float f0 = progressFillAmount;
        // Covers a share of the remaining distance: speed 5 and a 0.02 s frame give a tenth. The
        // clamp to 1 keeps a long frame from overshooting.
        _progressNow += (_progressDst - _progressNow) * Math.Clamp(speed * Time.deltaTime, 0f, 1f);
        // Within fBND_VAL the value snaps to the target before OnEnd, so its listeners read the
        // final progress.
        if (!isPlay)
        {
            _progressNow = _progressDst;
            OnEnd?.Invoke(this);
        }
        float d = _progressNow - _progressPrv;
        float f1 = progressFillAmount;
        // Rising from 100.9 to 101.2 drops the fill from 0.9 to 0.2, hence full. A step reports at
        // most one wrap, even across several wholes.
        if (d > 0 && f0 > f1) OnFull?.Invoke(this);
        else if (d < 0 && f0 < f1) OnEmpty?.Invoke(this);
        SetFill(f1);
        _progressPrv = _progressNow;
    }

    void SetFill(float fill)
    {
        var image = ProgressImage;
        if (image is null) throw new InvalidOperationException("UIProgressVelueChanger '" + name + "' has no image.");
        image.fillAmount = fill;
    }
}
