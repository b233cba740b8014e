namespace Kestrune.ProtocolGen;

/// <summary>Loads a schema with its imports, checks it and produces its C# files.</summary>
public static class Generator
{
    /// <summary>The files a schema produces: full path of each file in its output folder, and its text.</summary>
    public static SortedDictionary<string, string> Generate(string schemaPath)
    {
        schemaPath = Path.GetFullPath(schemaPath);
        SchemaFile schema = SchemaParser.ParseFile(schemaPath);
        var scope = new TypeScope();
        var namespaces = new List<string>();
        foreach (string import in schema.Imports)
        {
            string importPath = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(schemaPath)!, import));
            if (!File.Exists(importPath))
                throw new SchemaException(schemaPath, 1, "imported schema '" + import + "' not found");
            SchemaFile imported = SchemaParser.ParseFile(importPath);
            scope.Add(imported);
            namespaces.Add(imported.Namespace);
        }
        scope.Add(schema);
        Check(schema, scope);

        string outDir = OutputFolder(schema);
        var result = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var (name, text) in CSharpEmitter.Emit(schema, namespaces))
            result[Path.Combine(outDir, name)] = text;
        foreach (var (name, text) in ServiceEmitter.Emit(schema, namespaces))
            result[Path.Combine(outDir, name)] = text;
        return result;
    }

    public static string OutputFolder(SchemaFile schema) =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(schema.Path)!, schema.Output));

    /// <summary>
    /// Differences between what a schema produces and what is on disk: files that differ or are missing,
    /// and stale .cs files in the output folder. Empty when they agree.
    /// </summary>
    public static List<string> Drift(string schemaPath)
    {
        var expected = Generate(schemaPath);
        return GeneratedFiles.Drift(expected, () => StaleFiles(schemaPath, expected));
    }

    /// <summary>Writes the files that changed and deletes stale ones; returns how many files it touched.</summary>
    public static int Write(string schemaPath)
    {
        var expected = Generate(schemaPath);
        return GeneratedFiles.Write(expected, () => StaleFiles(schemaPath, expected));
    }

    /// <summary>Every schema file under the source folder of the repository that holds <paramref name="start"/>.</summary>
    public static List<string> FindSchemas(string start)
    {
        string root = FindRepositoryRoot(start);
        return Directory.EnumerateFiles(Path.Combine(root, "src"), "*.schema", SearchOption.AllDirectories)
            .OrderBy(p => p, StringComparer.Ordinal)
            .ToList();
    }

    public static string FindRepositoryRoot(string start)
    {
        for (var dir = new DirectoryInfo(Path.GetFullPath(start)); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Kestrune.sln")))
                return dir.FullName;
        throw new DirectoryNotFoundException("no folder holding Kestrune.sln above " + start);
    }

    static List<string> StaleFiles(string schemaPath, SortedDictionary<string, string> expected) =>
        GeneratedFiles.Stale([OutputFolder(SchemaParser.ParseFile(Path.GetFullPath(schemaPath)))], expected);

    static void Check(SchemaFile schema, TypeScope scope)
    {
        foreach (RecordDecl r in schema.Records)
            foreach (FieldDecl f in r.Fields)
                scope.Check(schema, f);
        foreach (CallDecl c in schema.Calls)
        {
            if (!scope.IsRecord(c.Reply))
                throw new SchemaException(schema.Path, c.Line, "reply '" + c.Reply + "' is not a known record");
            foreach (FieldDecl f in c.Parameters)
                scope.Check(schema, f);
        }
        foreach (NotifyDecl n in schema.Notifications)
            foreach (FieldDecl f in n.Parameters)
                scope.Check(schema, f);
    }
}
