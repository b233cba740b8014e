namespace Kestrune.LocalServer.Http;

/// <summary>What the gate answers; each maps to a status or a refusal of the gate reply.</summary>
public enum GateMode
{
    /// <summary>Status 0: go on to the lobby.</summary>
    Open,

    /// <summary>Status 3: go on, with the first manifest file named.</summary>
    Update,

    /// <summary>Status 1: maintenance, with its text and time window.</summary>
    Maintenance,

    /// <summary>Status 2: the application must be updated.</summary>
    ForceAppUpdate,

    /// <summary>A non-zero error code with an error text.</summary>
    Error,
}
