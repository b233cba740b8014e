namespace Kestrune.Playthroughs.Harness;

/// <summary>A playthrough: skipped with the reason where Xvfb or the X test extension's library is missing.</summary>
public sealed class PlaythroughFactAttribute : FactAttribute
{
    public PlaythroughFactAttribute()
    {
        if (Playthrough.Unavailable is { } reason) Skip = reason;
    }
}
