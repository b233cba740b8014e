namespace Kestrune.ProtocolGen;

/// <summary>An enumeration; <see cref="Underlying"/> is a C# integer keyword (int unless the schema says otherwise).</summary>
public sealed record EnumDecl(string Name, string Underlying, IReadOnlyList<EnumMember> Members, int Line);
