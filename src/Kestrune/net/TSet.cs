namespace Kestrune.Net;

/// <summary>A set header: element type and count (as it came from the wire, possibly negative).</summary>
public readonly record struct TSet(TType ElementType, int Count);
