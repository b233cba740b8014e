namespace Kestrune.Engine;

/// <summary>Work that finishes later; a routine that yields one resumes once it is done.</summary>
public interface IAsyncOperation
{
    bool isDone { get; }

    /// <summary>From 0 to 1.</summary>
    float progress { get; }
}
