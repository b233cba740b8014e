namespace Kestrune.ProtocolGen;

/// <summary>
/// A row's wire type as written in a schema: <c>Bool</c>, <c>Byte</c>, <c>I16</c>, <c>I32</c>, <c>I64</c>,
/// <c>Double</c>, <c>String</c>, <c>Binary</c>, <c>Vector3</c>, <c>Quaternion</c>, <c>I32(EnumName)</c>,
/// a record name, or <c>List&lt;T&gt;</c>.
/// </summary>
public sealed class WireType
{
    public WireType(WireKind kind, string? name = null, WireType? element = null)
    {
        Kind = kind;
        Name = name;
        Element = element;
    }

    public WireKind Kind { get; }

    /// <summary>The enum or record name for <see cref="WireKind.Enum"/> and <see cref="WireKind.Record"/>.</summary>
    public string? Name { get; }

    public WireType? Element { get; }

    public bool IsReference => Kind is WireKind.String or WireKind.Binary or WireKind.Record or WireKind.List;

    /// <summary>The schema spelling, as parsed back by <see cref="Parse"/>.</summary>
    public override string ToString() => Kind switch
    {
        WireKind.Enum => "I32(" + Name + ")",
        WireKind.Record => Name!,
        WireKind.List => "List<" + Element + ">",
        _ => Kind.ToString(),
    };

    /// <summary>Parses a type; whitespace is ignored. Names that are not built in are records until resolved.</summary>
    public static WireType Parse(string text)
    {
        string t = string.Concat(text.Where(c => !char.IsWhiteSpace(c)));
        if (t.StartsWith("List<", StringComparison.Ordinal) && t.EndsWith('>'))
            return new WireType(WireKind.List, element: Parse(t[5..^1]));
        if (t.StartsWith("I32(", StringComparison.Ordinal) && t.EndsWith(')'))
            return new WireType(WireKind.Enum, RequireName(t[4..^1], text));
        return t switch
        {
            "Bool" => new WireType(WireKind.Bool),
            "Byte" => new WireType(WireKind.Byte),
            "I16" => new WireType(WireKind.I16),
            "I32" => new WireType(WireKind.I32),
            "I64" => new WireType(WireKind.I64),
            "Double" => new WireType(WireKind.Double),
            "String" => new WireType(WireKind.String),
            "Binary" => new WireType(WireKind.Binary),
            "Vector3" => new WireType(WireKind.Vector3),
            "Quaternion" => new WireType(WireKind.Quaternion),
            _ => new WireType(WireKind.Record, RequireName(t, text)),
        };
    }

    static string RequireName(string name, string text)
    {
        if (name.Length == 0 || !(char.IsLetter(name[0]) || name[0] == '_') || !name.All(c => char.IsLetterOrDigit(c) || c == '_'))
            throw new FormatException("not a wire type: '" + text + "'");
        return name;
    }
}
