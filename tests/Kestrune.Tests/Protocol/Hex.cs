/*
 * Converts between bytes and the hex notation of the fixtures, so that expected and actual bytes
 * can be compared as text.
 */
using System.Globalization;

namespace Kestrune.Tests.Protocol;

/// <summary>Byte fixtures written as spaced hex ("80 01 00 01"); quoted runs stand for their ASCII bytes.</summary>
public static class Hex
{
    public static byte[] Parse(string text)
    {
        var bytes = new List<byte>();
        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            if (c == '"')
            {
                // Needs a closing quote: without one IndexOf gives -1 and the slice throws. The
                // cast below keeps one byte per character, hence the ASCII rule.
                int end = text.IndexOf('"', i + 1);
                foreach (char a in text[(i + 1)..end])
                    bytes.Add((byte)a);
                i = end + 1;
            }
            else if (char.IsWhiteSpace(c) || c == ',')
            {
                i++;
            }
            else
            {
                // Takes two characters at a time, so pairs may also stand without a space between
                // them.
                bytes.Add(byte.Parse(text.AsSpan(i, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture));
                i += 2;
            }
        }
        return bytes.ToArray();
    }

    public static string Format(ReadOnlySpan<byte> bytes) =>
        string.Join(" ", bytes.ToArray().Select(b => b.ToString("X2", CultureInfo.InvariantCulture)));
}
