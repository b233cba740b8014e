namespace Kestrune.Framework;

/// <summary>An item added to or removed from a <see cref="ReactiveCollection{T}"/>, with its index.</summary>
public readonly record struct CollectionEvent<T>(int Index, T Value);
