namespace Kestrune.ProtocolGen;

/// <summary>A notification of the service: its parameters are the rows of its _args wrapper.</summary>
public sealed record NotifyDecl(string Name, IReadOnlyList<FieldDecl> Parameters, int Line);
