namespace Kestrune.Net;

/// <summary>A map header: key and value types and pair count (as it came from the wire, possibly negative).</summary>
public readonly record struct TMap(TType KeyType, TType ValueType, int Count);
