namespace Kestrune.Playthroughs.Harness;

/// <summary>A table of playthroughs: skipped with the reason where Xvfb or the X test extension's library is missing.</summary>
public sealed class PlaythroughTheoryAttribute : TheoryAttribute
{
    public PlaythroughTheoryAttribute()
    {
        if (Playthrough.Unavailable is { } reason) Skip = reason;
    }
}
