namespace Kestrune.ProtocolGen;

/// <summary>The wire types a schema row may have.</summary>
public enum WireKind
{
    Bool,
    Byte,
    I16,
    I32,
    I64,
    Double,
    String,
    Binary,
    Enum,
    Record,
    Vector3,
    Quaternion,
    List,
}
