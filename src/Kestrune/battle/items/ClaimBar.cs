using Kestrune.Effects;
using Kestrune.Hud;

namespace Kestrune.Battle;

/// <summary>
/// The timed bar of a claim (a backpack, a lucky box): started with a text and a duration, it fills (or
/// empties, inverted) and raises <see cref="TimedOut"/> once when the time is up. Stepped with the caller's clock;
/// its picture is the battle screen's timed text bar "textProgress", which goes when the claim ends.
/// </summary>
public sealed class ClaimBar
{
    float startedAt;
    float duration;
    UITextProgressBar? view;

    /// <summary>The picture while the bar shows.</summary>
    public UITextProgressBar? View => view;

    public bool IsRunning { get; private set; }

    public bool IsShown { get; private set; }

    public string Text { get; private set; } = "";

    public bool Inverted { get; private set; }

    /// <summary>Raised once when a running bar reaches its duration.</summary>
    public event Action? TimedOut;

    /// <summary>0 at the start, 1 when full (1 to 0 when inverted).</summary>
    public float Fill(float now)
    {
        float p = !IsRunning ? 0f : duration <= 0f ? 1f : Math.Clamp((now - startedAt) / duration, 0f, 1f);
        return Inverted ? 1f - p : p;
    }

    public void Start(string text, float seconds, bool inverted, float now)
    {
        Text = text;
        duration = seconds;
        Inverted = inverted;
        startedAt = now;
        IsRunning = true;
        IsShown = true;
        ShowView();
    }

    void ShowView()
    {
        CloseView();
        if (!EffectManager.ExistInstance() || EffectManager.I.Instantiate<UITextProgressBar>(UITextProgressBar.TextProgress) is not { } bar) return;
        view = bar;
        bar.Initialize(Text, duration, Inverted);
        bar.Play();
    }

    void CloseView()
    {
        if (view is not null && view) view.Cancel();
        view = null;
    }

    /// <summary>Stops and hides the bar; a pending time-out never comes.</summary>
    public void Hide()
    {
        IsRunning = false;
        IsShown = false;
        CloseView();
    }

    /// <summary>Removes every time-out listener.</summary>
    public void ClearTimedOut() => TimedOut = null;

    public void Step(float now)
    {
        if (!IsRunning || now - startedAt < duration) return;
        IsRunning = false;
        CloseView();
        TimedOut?.Invoke();
    }
}
