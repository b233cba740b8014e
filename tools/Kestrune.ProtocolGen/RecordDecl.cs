namespace Kestrune.ProtocolGen;

/// <summary>A record with its rows in declaration order (ids -1, -2, ...).</summary>
public sealed record RecordDecl(string Name, IReadOnlyList<FieldDecl> Fields, int Line);
