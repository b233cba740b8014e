namespace Kestrune.Battle;

/// <summary>Writes one value of its row's kind (the type byte is already written); <paramref name="depth"/> counts the arrays around it.</summary>
public delegate void SerialWriter(RelayWriter bw, object value, int depth);

/// <summary>Reads one value of its row's kind; false, with the reader's fault set, when the bytes do not hold one.</summary>
public delegate bool SerialReader(ref RelayReader br, int depth, out object? value);

/// <summary>One row of the relayed-call parameter codec: its letter, its writer and its reader. The row index is the type byte.</summary>
public readonly record struct SerialInfo(SerializeType typeCode, SerialWriter serial, SerialReader deserial);
