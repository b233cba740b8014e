namespace Kestrune.Battle;

/// <summary>
/// The letters of relayed-call parameter kinds. Only the twelve with a row in the codec table can be
/// written or read; the letter itself never travels (the row index does).
/// </summary>
public enum SerializeType : byte
{
    Unknown = 0,
    Null = 42,
    Dictionary = 68,
    StringArray = 97,
    Byte = 98,
    Custom = 99,
    Double = 100,
    Float = 102,
    Hashtable = 104,
    Integer = 105,
    Short = 107,
    Long = 108,
    IntegerArray = 110,
    Boolean = 111,
    String = 115,
    ByteArray = 120,
    Array = 121,
    ObjectArray = 122,
    Vector3 = 123,
    Quaternion = 124,
}
