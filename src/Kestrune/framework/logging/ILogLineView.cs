namespace Kestrune.Framework;

/// <summary>What receives the short tagged lines of the engine log (the in-game log view).</summary>
public interface ILogLineView
{
    /// <summary>Shows <paramref name="line"/>; <paramref name="echo"/> asks the view to repeat it on a channel. Main thread only.</summary>
    void AddLog(string line, bool echo);
}
