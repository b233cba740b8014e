namespace Kestrune.Net;

/// <summary>A struct header. The name never travels.</summary>
public readonly record struct TStruct(string Name);
