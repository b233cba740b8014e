/*
 * Turns schema text into a SchemaFile in a single pass over its lines. Parse handles header lines
 * itself and, on a block's opening line, hands the shared line index to ReadMembers or ReadFields,
 * which consume rows through 'end' and leave the index just past it. Each line is stripped by
 * Clean and split by FirstWord before anything looks at it. The first mistake stops the parse with
 * a SchemaException carrying its line. Types named in rows and replies are not looked up here;
 * Generator does that once imports are loaded.
 */
using System.Globalization;

namespace Kestrune.ProtocolGen;

/// <summary>
/// Reads the line-based schema format. '#' starts a comment. Header lines: <c>namespace N</c>,
/// <c>output DIR</c>, <c>service NAME</c> (optional), <c>import PATH</c> (any number). Blocks, each closed
/// by <c>end</c>: <c>enum NAME [: sbyte|short|int|long]</c> with lines <c>MEMBER = VALUE</c>;
/// <c>record NAME</c>, <c>call NAME -&gt; REPLY</c> and <c>notify NAME</c> with lines <c>ID name Type</c>.
/// Row ids must be -1, -2, ... in order: they are written out so a slip in transcription shows.
/// </summary>
public static class SchemaParser
{
    /// <summary>
    /// Matched case-sensitively and passed on unchanged as the C# keyword of the enum.
    /// </summary>
    static readonly string[] Underlyings = ["sbyte", "short", "int", "long"];

    public static SchemaFile ParseFile(string path) => Parse(path, File.ReadAllText(path));

    /// <summary>
    /// The path is not opened here: it only labels errors and is kept in the result, where relative
    /// output folders are resolved against it.
    /// </summary>
    public static SchemaFile Parse(string path, string text)
    {
        string? ns = null, output = null, service = null;
        var imports = new List<string>();
        var enums = new List<EnumDecl>();
        var records = new List<RecordDecl>();
        var calls = new List<CallDecl>();
        var notifications = new List<NotifyDecl>();
        // One set serves enums, records, calls and notifications, so a call cannot share a
        // record's name. Names from imports are not in it.
        var names = new HashSet<string>(StringComparer.Ordinal);

        string[] lines = text.Split('\n');
        int i = 0;
        while (i < lines.Length)
        {
            int lineNo = i + 1;
            // The index moves on before the line is handled, so a block reader called below starts
            // at the first row after the header.
            string line = Clean(lines[i++]);
            if (line.Length == 0)
                continue;
            string keyword = FirstWord(line, out string rest);
            switch (keyword)
            {
                case "namespace":
                    ns = Single(path, lineNo, rest, keyword);
                    break;
                case "output":
                    output = Single(path, lineNo, rest, keyword);
                    break;
                case "service":
                    service = Single(path, lineNo, rest, keyword);
                    break;
                case "import":
                    imports.Add(Single(path, lineNo, rest, keyword));
                    break;
                case "enum":
                {
                    // Without a colon the whole rest is the name and the type stays int; 'Color :
                    // short' gives 'Color' and 'short'.
                    string name = rest, underlying = "int";
                    int colon = rest.IndexOf(':');
                    if (colon >= 0)
                    {
                        name = rest[..colon].Trim();
                        underlying = rest[(colon + 1)..].Trim();
                        if (!Underlyings.Contains(underlying))
                            throw new SchemaException(path, lineNo, "an enum's type is one of " + string.Join(", ", Underlyings));
                    }
                    // Runs before the rows are read, so a bad or repeated name is reported ahead
                    // of any mistake inside the block.
                    Declare(path, lineNo, names, name);
                    enums.Add(new EnumDecl(name, underlying, ReadMembers(path, lines, ref i), lineNo));
                    break;
                }
                case "record":
                    Declare(path, lineNo, names, rest);
                    records.Add(new RecordDecl(rest, ReadFields(path, lines, ref i), lineNo));
                    break;
                case "call":
                {
                    int arrow = rest.IndexOf("->", StringComparison.Ordinal);
                    if (arrow < 0)
                        throw new SchemaException(path, lineNo, "a call is written 'call NAME -> REPLY'");
                    string name = rest[..arrow].Trim();
                    // Skips the two characters of the arrow: in 'GetUser -> User' it is found at
                    // 8, so the reply starts from index 10 and is trimmed.
                    string reply = rest[(arrow + 2)..].Trim();
                    Declare(path, lineNo, names, name);
                    // Only the form is checked, since the reply's record may be declared further
                    // down or in an import.
                    CheckName(path, lineNo, reply);
                    calls.Add(new CallDecl(name, reply, ReadFields(path, lines, ref i), lineNo));
                    break;
                }
                case "notify":
                    Declare(path, lineNo, names, rest);
                    notifications.Add(new NotifyDecl(rest, ReadFields(path, lines, ref i), lineNo));
                    break;
                default:
                    throw new SchemaException(path, lineNo, "unknown keyword '" + keyword + "'");
            }
        }

        if (ns == null)
            throw new SchemaException(path, 1, "the schema names no namespace");
        if (output == null)
            throw new SchemaException(path, 1, "the schema names no output folder");
        if (service == null && (calls.Count > 0 || notifications.Count > 0))
            throw new SchemaException(path, 1, "calls and notifications need a 'service' line");

        return new SchemaFile
        {
            Path = path,
            Namespace = ns,
            Output = output,
            Service = service,
            Imports = imports,
            Enums = enums,
            Records = records,
            Calls = calls,
            Notifications = notifications,
        };
    }

    /// <summary>
    /// Expects the index on the line after the enum's header and returns with it just past 'end'.
    /// An enum without members gives an empty list.
    /// </summary>
    static List<EnumMember> ReadMembers(string path, string[] lines, ref int i)
    {
        var members = new List<EnumMember>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        while (true)
        {
            // The index equals the line count here, so the message names the last line.
            if (i >= lines.Length)
                throw new SchemaException(path, i, "block not closed with 'end'");
            int lineNo = i + 1;
            string line = Clean(lines[i++]);
            if (line.Length == 0)
                continue;
            if (line == "end")
                return members;
            int eq = line.IndexOf('=');
            if (eq < 0)
                throw new SchemaException(path, lineNo, "an enum member is written 'NAME = VALUE'");
            string name = line[..eq].Trim();
            CheckName(path, lineNo, name);
            // Takes '-3' or '+3' but no inner spaces, separators or hex, and reads the same under
            // any machine culture.
            if (!long.TryParse(line[(eq + 1)..].Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long value))
                throw new SchemaException(path, lineNo, "an enum value is a whole number");
            // Only names must differ; two members may share a value.
            if (!seen.Add(name))
                throw new SchemaException(path, lineNo, "member '" + name + "' appears twice");
            members.Add(new EnumMember(name, value));
        }
    }

    /// <summary>
    /// Reads the rows of records, calls and notifications alike, with the same index contract as
    /// ReadMembers. No rows gives an empty list, as for a call without parameters.
    /// </summary>
    static List<FieldDecl> ReadFields(string path, string[] lines, ref int i)
    {
        var fields = new List<FieldDecl>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        while (true)
        {
            if (i >= lines.Length)
                throw new SchemaException(path, i, "block not closed with 'end'");
            int lineNo = i + 1;
            string line = Clean(lines[i++]);
            if (line.Length == 0)
                continue;
            if (line == "end")
                return fields;
            string idText = FirstWord(line, out string rest);
            // The type is all that follows the second word, so it may contain spaces.
            string name = FirstWord(rest, out string typeText);
            // An empty type also covers a missing name, because FirstWord of an empty string
            // yields two empty strings.
            if (!short.TryParse(idText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out short id) || typeText.Length == 0)
                throw new SchemaException(path, lineNo, "a row is written 'ID name Type'");
            // The expected id comes from the rows already read: after two rows the next must be
            // -3, so a skipped, repeated or swapped row fails.
            if (id != -(fields.Count + 1))
                throw new SchemaException(path, lineNo, "row '" + name + "' must have id " + (-(fields.Count + 1)).ToString(CultureInfo.InvariantCulture));
            CheckName(path, lineNo, name);
            // CheckName has refused an empty name, so the first character exists. Requiring lower
            // case also keeps 'user' and 'User' from both appearing and yielding the same property
            // name.
            if (!char.IsLower(name[0]))
                throw new SchemaException(path, lineNo, "wire names are snake_case");
            if (!seen.Add(name))
                throw new SchemaException(path, lineNo, "row '" + name + "' appears twice");
            WireType type;
            // The type parser knows neither file nor line, so its error is wrapped here into the
            // exception that Program reports with exit code 2.
            try
            {
                type = WireType.Parse(typeText);
            }
            catch (FormatException e)
            {
                throw new SchemaException(path, lineNo, e.Message);
            }
            fields.Add(new FieldDecl(id, name, type, lineNo));
        }
    }

    /// <summary>
    /// Cuts at the first '#' wherever it stands, so no value can contain one. Trimming also drops
    /// the '\r' left by splitting Windows line ends on '\n'.
    /// </summary>
    static string Clean(string line)
    {
        int hash = line.IndexOf('#');
        return (hash >= 0 ? line[..hash] : line).Trim();
    }

    /// <summary>
    /// Expects trimmed input, as a leading space would give an empty word. Runs of blanks after the
    /// word vanish: 'record   Foo' gives 'record' and 'Foo'.
    /// </summary>
    static string FirstWord(string line, out string rest)
    {
        int sp = line.IndexOfAny([' ', '\t']);
        if (sp < 0)
        {
            rest = string.Empty;
            return line;
        }
        rest = line[(sp + 1)..].Trim();
        return line[..sp];
    }

    /// <summary>
    /// Refusing spaces means an output folder or import path cannot contain one.
    /// </summary>
    static string Single(string path, int lineNo, string rest, string keyword)
    {
        if (rest.Length == 0 || rest.Contains(' '))
            throw new SchemaException(path, lineNo, "'" + keyword + "' takes one word");
        return rest;
    }

    /// <summary>
    /// Form is checked first, so a header with no name fails as not a name and never enters the
    /// set.
    /// </summary>
    static void Declare(string path, int lineNo, HashSet<string> names, string name)
    {
        CheckName(path, lineNo, name);
        if (!names.Add(name))
            throw new SchemaException(path, lineNo, "'" + name + "' is declared twice");
    }

    /// <summary>
    /// Names end up in C# identifiers and file names, hence the narrow form: '_a1' passes, '1a' and
    /// 'a-b' do not. The length test must come first to protect the index.
    /// </summary>
    static void CheckName(string path, int lineNo, string name)
    {
        if (name.Length == 0 || !(char.IsLetter(name[0]) || name[0] == '_') || !name.All(c => char.IsLetterOrDigit(c) || c == '_'))
            throw new SchemaException(path, lineNo, "'" + name + "' is not a name");
    }
}
