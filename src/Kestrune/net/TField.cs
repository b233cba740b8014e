namespace Kestrune.Net;

/// <summary>A field header. The name never travels; only the type code and the id do.</summary>
public readonly record struct TField(string Name, TType Type, short ID);
