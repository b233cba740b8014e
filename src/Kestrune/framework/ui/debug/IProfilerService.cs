namespace Kestrune.Framework.UI;

/// <summary>A source of the average frame time, in seconds.</summary>
public interface IProfilerService
{
    float AverageFrameTime { get; }
}
