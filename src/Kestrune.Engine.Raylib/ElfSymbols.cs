/*
 * Reads the whole file into memory, checks the header, then walks the section headers for symbol
 * tables. Each table's link leads to the string table holding its names, which are matched against
 * the wanted set. A header that does not fit gives an empty result and a section that does not fit
 * is passed over, so a caller sees a failed lookup as a missing key; an unreadable file still
 * throws.
 */
using System.Buffers.Binary;
using System.Text;

namespace Kestrune.Engine.Raylib;

/// <summary>Reads the values of named functions from a 64-bit little-endian ELF file's full symbol table.</summary>
internal static class ElfSymbols
{
    /// <summary>
    /// Section type 2 is the full table; the dynamic symbol table has type 11 and is not searched.
    /// </summary>
    const int SymbolTable = 2;
    const int FunctionType = 2;

    /// <summary>The value (offset from the load base) of each of <paramref name="names"/> found as a function.</summary>
    public static Dictionary<string, ulong> Read(string path, IReadOnlyCollection<string> names)
    {
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        byte[] file = File.ReadAllBytes(path);
        var span = file.AsSpan();
        // "\x7fELF", 64-bit, little-endian.
        if (file.Length < 64 || span[0] != 0x7f || span[1] != (byte)'E' || span[2] != (byte)'L' || span[3] != (byte)'F' || span[4] != 2 || span[5] != 1)
            return found;
        ulong sectionsAt = BinaryPrimitives.ReadUInt64LittleEndian(span[0x28..]);
        int sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3A..]);
        int sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3C..]);
        if (sectionSize < 64 || sectionsAt + (ulong)(sectionSize * sectionCount) > (ulong)file.Length) return found;

        for (int i = 0; i < sectionCount; i++)
        {
            var section = span.Slice((int)sectionsAt + i * sectionSize, sectionSize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(section[4..]) != SymbolTable) continue;
            ulong at = BinaryPrimitives.ReadUInt64LittleEndian(section[0x18..]);
            ulong size = BinaryPrimitives.ReadUInt64LittleEndian(section[0x20..]);
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(section[0x28..]);
            ulong entry = BinaryPrimitives.ReadUInt64LittleEndian(section[0x38..]);
            // A 64-bit symbol takes 24 bytes. The minimum also keeps the loop below moving, since
            // it steps by this size.
            if (entry < 24 || link >= sectionCount || at + size > (ulong)file.Length) continue;
            var strings = span.Slice((int)sectionsAt + link * sectionSize, sectionSize);
            ulong stringsAt = BinaryPrimitives.ReadUInt64LittleEndian(strings[0x18..]);
            ulong stringsSize = BinaryPrimitives.ReadUInt64LittleEndian(strings[0x20..]);
            if (stringsAt + stringsSize > (ulong)file.Length) continue;
            var text = span.Slice((int)stringsAt, (int)stringsSize);

            for (ulong s = 0; s + entry <= size; s += entry)
            {
                var symbol = span.Slice((int)(at + s), (int)entry);
                // The low four bits hold the type and the high four the binding: 0x12, a global
                // function, gives 2 and passes.
                if ((symbol[4] & 0xf) != FunctionType) continue;
                int name = (int)BinaryPrimitives.ReadUInt32LittleEndian(symbol);
                // Name offset 0 means the symbol has no name.
                if (name <= 0 || name >= text.Length) continue;
                int end = text[name..].IndexOf((byte)0);
                if (end <= 0) continue;
                string symbolName = Encoding.ASCII.GetString(text.Slice(name, end));
                // The first symbol of a name wins; later ones are ignored.
                if (!names.Contains(symbolName) || found.ContainsKey(symbolName)) continue;
                found[symbolName] = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
            }
        }
        return found;
    }
}
