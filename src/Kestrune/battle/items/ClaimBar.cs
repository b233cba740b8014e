namespace Kestrune.Battle;

// TODO(hud): the timed text bar "textProgress" of the battle screen replaces this; until then a claim's
// bar is only its timing, with no picture.
/// <summary>
/// The timed bar of a claim (a backpack, a lucky box): started with a text and a duration, it fills (or
/// empties, inverted) and raises <see cref="TimedOut"/> once when the time is up. Stepped with the caller's clock.
/// </summary>
public sealed class ClaimBar
{
    float startedAt;
    float duration;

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
    }

    /// <summary>Stops and hides the bar; a pending time-out never comes.</summary>
    public void Hide()
    {
        IsRunning = false;
        IsShown = false;
    }

    /// <summary>Removes every time-out listener.</summary>
    public void ClearTimedOut() => TimedOut = null;

    public void Step(float now)
    {
        if (!IsRunning || now - startedAt < duration) return;
        IsRunning = false;
        TimedOut?.Invoke();
    }
}
