using System.Numerics;

namespace Kestrune.Hud;

/// <summary>
/// A named 2D input axis of the touch-input hub, shared by reference by every control that declares its
/// name; the 3D value is the 2D one turned by the rotation fixed at creation. Main thread only.
/// </summary>
public sealed class TbAxis(Quaternion transformMatrix)
{
    int _referCount;

    public Quaternion transformMatrix { get; } = transformMatrix;

    public Vector2 axis2d { get; private set; }

    public Vector3 axis3d { get; private set; }

    /// <summary>How many control references hold the axis; never below 0. At 0 the hub resets the value each frame.</summary>
    public int referCount
    {
        get => _referCount;
        set => _referCount = Math.Max(0, value);
    }

    public void SetAxis(Vector2 value)
    {
        axis2d = value;
        axis3d = Vector3.Transform(new Vector3(value, 0), transformMatrix);
    }

    public void Reset() => SetAxis(Vector2.Zero);

    public void IncreaseRefer() => _referCount++;

    public void DecreaseRefer() => referCount = _referCount - 1;

    public void ResetRefer() => _referCount = 0;
}
