namespace Kestrune.Framework;

/// <summary>Compares state ids by <see cref="StateId.Id"/> only; names are not compared.</summary>
public sealed class StateIdComparer : IEqualityComparer<StateId>
{
    public static readonly StateIdComparer Instance = new();

    public bool Equals(StateId x, StateId y) => x.Id == y.Id;

    public int GetHashCode(StateId obj) => obj.Id;
}
