namespace Kestrune.Session;

public static partial class TamberoGate
{
    /// <summary>What the gate tells the client to do.</summary>
    public enum ZEZStatus
    {
        None = 0,
        Maintenance = 1,
        ForceAppUpdate = 2,
        Update = 3,
    }
}
