namespace Kestrune.Engine.Tweening;

/// <summary>The clock a tween runs on.</summary>
public enum TweenClock
{
    /// <summary>Scaled game time: slows with Time.timeScale and stops at 0.</summary>
    Game,

    /// <summary>Real time since start-up: keeps its pace whatever the time scale.</summary>
    Real,
}
