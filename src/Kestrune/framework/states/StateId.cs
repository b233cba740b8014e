using System.Globalization;

namespace Kestrune.Framework;

/// <summary>A state of a <see cref="StateMachine"/>: an enumeration member's value and name. Two ids are the same state when their <see cref="Id"/> values are equal.</summary>
public readonly struct StateId : IEquatable<StateId>
{
    public static readonly StateId Initial = new(-1, "INITIAL STATE");
    public static readonly StateId Final = new(-2, "FINAL STATE");

    public StateId(int id, string name)
    {
        Id = id;
        Name = name;
    }

    public int Id { get; }

    public string Name { get; }

    public static StateId From<E>(E value) where E : struct, Enum =>
        new(Convert.ToInt32(value, CultureInfo.InvariantCulture), value.ToString());

    public E To<E>() where E : struct, Enum => (E)Enum.ToObject(typeof(E), Id);

    /// <summary>Turns a callback taking an <typeparamref name="E"/> into one taking a <see cref="StateId"/>; none gives none.</summary>
    public static Action<StateId>? BindFrom<E>(Action<E>? act) where E : struct, Enum =>
        act is null ? null : id => act(id.To<E>());

    public bool Equals(StateId other) => Id == other.Id;

    public override bool Equals(object? obj) => obj is StateId other && Equals(other);

    public override int GetHashCode() => Id;

    public static bool operator ==(StateId a, StateId b) => a.Id == b.Id;

    public static bool operator !=(StateId a, StateId b) => a.Id != b.Id;

    public override string ToString() => Name + "(" + Id.ToString(CultureInfo.InvariantCulture) + ")";
}
