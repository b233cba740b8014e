namespace Kestrune.Battle;

/// <summary>
/// The touch-input hub (<c>TbVirtualInputModule</c>) as the debug keys reach it: the gain on game-pad stick
/// input of the drag pads.
/// </summary>
public interface IVirtualInputHub
{
    float GamePadSpeedFactor { get; set; }
}

/// <summary>The game pad's d-pad held in this physics step: -1, 0 or 1 on each axis (right and up positive).</summary>
public readonly record struct DPad(int X, int Y);
