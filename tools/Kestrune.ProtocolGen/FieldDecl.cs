namespace Kestrune.ProtocolGen;

/// <summary>One schema row: wire id, wire name and wire type.</summary>
public sealed record FieldDecl(short Id, string Name, WireType Type, int Line)
{
    /// <summary>The property name: the wire name with its first letter in capitals.</summary>
    public string Property => char.ToUpperInvariant(Name[0]) + Name[1..];
}
