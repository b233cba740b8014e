namespace Kestrune.LocalServer.Http;

/// <summary>The gate's current answer; tests and console commands switch it while the server runs.</summary>
public sealed class GateState
{
    volatile GateMode mode;

    public GateMode Mode
    {
        get => mode;
        set => mode = value;
    }

    public string MaintenanceMessage { get; set; } = "Msg/Maintenance";
    public DateTime MaintenanceStartUtc { get; set; } = DateTime.UtcNow;
    public DateTime MaintenanceEndUtc { get; set; } = DateTime.UtcNow.AddHours(1);
    public string UpdateUrl { get; set; } = "";
    public string ErrorMessage { get; set; } = "UnknownError";

    /// <summary>The manifest named by an Update answer.</summary>
    public string FirstFile { get; set; } = "";
}
