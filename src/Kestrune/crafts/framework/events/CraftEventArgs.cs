using System.Numerics;

namespace Kestrune.Crafts;

/// <summary>
/// Reads the entries of a received craft-event array in order, checking each entry's type (enums
/// travel as int32) and that vectors and rotations are finite; the first problem is kept in <see cref="Fault"/>.
/// </summary>
public sealed class CraftEventArgs(object?[] args)
{
    int index;

    public int Index => index;

    public string? Fault { get; private set; }

    public bool Ok => Fault is null;

    object? Next(string what)
    {
        if (Fault is not null) return null;
        if (index >= args.Length)
        {
            Fault = $"entry {index} ({what}) is missing";
            return null;
        }
        return args[index++];
    }

    void Wrong(string what, object? v) => Fault ??= $"entry {index - 1} ({what}) is {(v is null ? "null" : v.GetType().Name)}";

    public int Int(string what)
    {
        var v = Next(what);
        if (v is int i) return i;
        Wrong(what, v);
        return 0;
    }

    /// <summary>An int32 entry that must lie in <paramref name="min"/>..<paramref name="max"/>, as an event kind does.</summary>
    public int Kind(string what, int min, int max)
    {
        int v = Int(what);
        if (Fault is null && (v < min || v > max)) Fault = $"entry {index - 1} ({what}) is {v}, outside {min}..{max}";
        return v;
    }

    /// <summary>A field that was read but holds a value the sender can never have meant.</summary>
    public void Require(bool ok, string what, object value)
    {
        if (Fault is null && !ok) Fault = $"entry {index - 1} ({what}) is {value}";
    }

    public long Long(string what)
    {
        var v = Next(what);
        if (v is long l) return l;
        Wrong(what, v);
        return 0;
    }

    public float Float(string what)
    {
        var v = Next(what);
        if (v is float f && float.IsFinite(f)) return f;
        Wrong(what, v);
        return 0;
    }

    public bool Bool(string what)
    {
        var v = Next(what);
        if (v is bool b) return b;
        Wrong(what, v);
        return false;
    }

    public Vector3 Vector(string what)
    {
        var v = Next(what);
        if (v is Vector3 x && float.IsFinite(x.X) && float.IsFinite(x.Y) && float.IsFinite(x.Z)) return x;
        Wrong(what, v);
        return Vector3.Zero;
    }

    public Quaternion Rotation(string what)
    {
        var v = Next(what);
        if (v is Quaternion q && float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W)) return q;
        Wrong(what, v);
        return Quaternion.Identity;
    }

    /// <summary>Every entry after the last field must be null, and there must be exactly 16.</summary>
    public void End()
    {
        if (Fault is not null) return;
        if (args.Length != CraftEventMessageBase.OBJECTLSIT_MAX_SIZE)
        {
            Fault = $"{args.Length} entries, not {CraftEventMessageBase.OBJECTLSIT_MAX_SIZE}";
            return;
        }
        for (int i = index; i < args.Length; i++)
            if (args[i] is not null)
            {
                Fault = $"entry {i} should be null";
                return;
            }
    }
}
