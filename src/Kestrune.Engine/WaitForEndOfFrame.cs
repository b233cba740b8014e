namespace Kestrune.Engine;

/// <summary>Resumes the routine at the end of this frame, after every LateUpdate.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
}
