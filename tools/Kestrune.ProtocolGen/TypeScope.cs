/*
 * Collects the enum and record names of schemas, then tests field types against them. Add must run
 * for a schema and its imports before Check, since Check looks only at names already added. Both
 * report failure by throwing SchemaException with the schema's path and a line.
 */
namespace Kestrune.ProtocolGen;

/// <summary>The enums and records one schema may name: its own and those of the schemas it imports.</summary>
public sealed class TypeScope
{
    /// <summary>
    /// Maps each enum name, case-sensitively, to the namespace of its declaring schema.
    /// </summary>
    readonly Dictionary<string, string> enums = new(StringComparer.Ordinal);
    readonly Dictionary<string, string> records = new(StringComparer.Ordinal);

    public void Add(SchemaFile schema)
    {
        foreach (EnumDecl e in schema.Enums)
            AddName(enums, e.Name, schema, e.Line);
        foreach (RecordDecl r in schema.Records)
            AddName(records, r.Name, schema, r.Line);
    }

    public bool IsEnum(string name) => enums.ContainsKey(name);

    public bool IsRecord(string name) => records.ContainsKey(name);

    void AddName(Dictionary<string, string> map, string name, SchemaFile schema, int line)
    {
        // Enums and records share one set of names, so a record can't reuse an enum's name; adding
        // the same schema twice also throws.
        if (enums.ContainsKey(name) || records.ContainsKey(name))
            throw new SchemaException(schema.Path, line, "'" + name + "' is already declared by an imported schema");
        map[name] = schema.Namespace;
    }

    /// <summary>Checks that every named type exists and is of the kind the row says.</summary>
    public void Check(SchemaFile schema, FieldDecl field) => Check(schema, field.Type, field.Line);

    public void Check(SchemaFile schema, WireType type, int line)
    {
        switch (type.Kind)
        {
            case WireKind.Enum when !IsEnum(type.Name!):
                throw new SchemaException(schema.Path, line, "'" + type.Name + "' is not a known enum");
            // WireType.Parse turns a bare enum name into a Record, so this case must precede the
            // next to give the more helpful message.
            case WireKind.Record when IsEnum(type.Name!):
                throw new SchemaException(schema.Path, line, "enum '" + type.Name + "' travels as I32(" + type.Name + ")");
            case WireKind.Record when !IsRecord(type.Name!):
                throw new SchemaException(schema.Path, line, "'" + type.Name + "' is not a known record or wire type");
            case WireKind.List:
                // Recurses to the innermost element: List<List<Foo>> ends by checking Foo, still
                // reporting the row's line.
                Check(schema, type.Element!, line);
                break;
        }
    }
}
