/*
 * Collects text in one buffer, a line per call, while Open, Indent, Dedent and Close move the
 * depth at which later lines start. Callers must balance those calls.
 */
using System.Text;

namespace Kestrune.ProtocolGen;

/// <summary>Indented C# text, always with '\n' line ends so output is the same on every machine.</summary>
public sealed class CodeWriter
{
    readonly StringBuilder sb = new();
    int indent;

    public CodeWriter Line(string text = "")
    {
        // An empty line skips the indent, so blank lines carry no trailing spaces.
        if (text.Length > 0)
            sb.Append(' ', indent * 4).Append(text);
        sb.Append('\n');
        return this;
    }

    public CodeWriter Open(string text)
    {
        Line(text);
        Line("{");
        indent++;
        return this;
    }

    public CodeWriter Indent()
    {
        indent++;
        return this;
    }

    public CodeWriter Dedent()
    {
        indent--;
        return this;
    }

    public CodeWriter Close(string suffix = "")
    {
        // Lowered before writing, so the brace lines up with its opening text.
        indent--;
        return Line("}" + suffix);
    }

    public override string ToString() => sb.ToString();
}
