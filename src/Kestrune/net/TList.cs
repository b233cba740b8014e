namespace Kestrune.Net;

/// <summary>A list header: element type and count (as it came from the wire, possibly negative).</summary>
public readonly record struct TList(TType ElementType, int Count);
