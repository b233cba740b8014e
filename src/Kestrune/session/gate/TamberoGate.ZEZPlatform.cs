namespace Kestrune.Session;

public static partial class TamberoGate
{
    /// <summary>Platform codes of the gate requests.</summary>
    public enum ZEZPlatform
    {
        None = 0,
        Android = 1,
        iOS = 2,
        Windows = 3,
    }
}
