namespace Kestrune.ProtocolGen;

/// <summary>A call of the service: its parameters (the rows of its _args wrapper) and its reply record.</summary>
public sealed record CallDecl(string Name, string Reply, IReadOnlyList<FieldDecl> Parameters, int Line);
