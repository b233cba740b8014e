using System.Reactive.Linq;
using Kestrune.Engine;
using Kestrune.Engine.Localization;
using Kestrune.Engine.UI;

namespace Kestrune.Framework.UI;

/// <summary>A toast: a text shown for a number of (real) seconds; a new one replaces it and restarts the time.</summary>
public sealed class UIInstantMsgPopup : TPlacedSingleton<UIInstantMsgPopup>
{
    public Text? msg;
    public Localize? loc;
    IDisposable? _timeDisposable;

    public override void Awake()
    {
        base.Awake();
        gameObject.GetComponent<RectTransform>()?.FullStretchAnchor();
        gameObject.SetActive(false);
    }

    public void Init() { }

    public void ShowMessage(string str_, float showTimeSecond_)
    {
        gameObject.SetActive(true);
        loc?.SetTerm("");
        if (msg is not null) msg.text = str_;
        StartTimer(showTimeSecond_);
    }

    /// <summary>Shows a whole term such as "Msg/CraftEquipped".</summary>
    public void ShowMessageToKey(string key_, float showTimeSecond_)
    {
        gameObject.SetActive(true);
        loc?.SetTerm(key_);
        StartTimer(showTimeSecond_);
    }

    void StartTimer(float seconds)
    {
        _timeDisposable?.Dispose();
        // Real time: a toast shown while the game is paused still goes away.
        _timeDisposable = Observable.Timer(TimeSpan.FromSeconds(Math.Max(0, seconds)), EngineScheduler.MainThreadIgnoreTimeScale)
            .Subscribe(_ =>
            {
                _timeDisposable = null;
                if (this) gameObject.SetActive(false);
            });
    }

    public override void OnDestroy()
    {
        _timeDisposable?.Dispose();
        _timeDisposable = null;
        base.OnDestroy();
    }
}
