namespace Kestrune.ProtocolGen;

/// <summary>
/// The server's direction of a service: per call an argument wrapper that the server reads and a result
/// wrapper that it writes (the client's are write-only and read-only), a handler interface with one
/// method per call, and a dispatcher that reads a call's arguments, runs the handler and wraps its reply.
/// Output goes to tools/Kestrune.LocalServer/Generated/&lt;Name&gt;, where Name is the service without
/// "ClientService" (Lobby, Game); the holder class is Name + "ServerService".
/// </summary>
public static class ServerEmitter
{
    const string ServerProject = "tools/Kestrune.LocalServer";

    /// <summary>The server files of a schema with a service, or none for a schema of records only.</summary>
    public static SortedDictionary<string, string> Generate(string schemaPath)
    {
        schemaPath = Path.GetFullPath(schemaPath);
        var result = new SortedDictionary<string, string>(StringComparer.Ordinal);
        SchemaFile schema = SchemaParser.ParseFile(schemaPath);
        if (schema.Service == null || schema.Calls.Count == 0)
            return result;
        Generator.Generate(schemaPath); // checks names and rows the same way as the client's side

        var usings = new SortedSet<string>(StringComparer.Ordinal) { "Kestrune.Net", schema.Namespace };
        foreach (string import in schema.Imports)
            usings.Add(SchemaParser.ParseFile(Path.GetFullPath(Path.Combine(Path.GetDirectoryName(schemaPath)!, import))).Namespace);

        string name = ShortName(schema.Service);
        string ns = "Kestrune.LocalServer.Generated." + name;
        string holder = name + "ServerService";
        string root = Generator.FindRepositoryRoot(schemaPath);
        string outDir = Path.GetFullPath(Path.Combine(root, ServerProject, "Generated", name));
        string source = Path.GetFileName(schemaPath);

        foreach (CallDecl c in schema.Calls)
        {
            var args = Header(source, usings, ns);
            args.Open("public static partial class " + holder);
            CSharpEmitter.EmitRecord(args, schema, c.Name + "_args", c.Parameters, CSharpEmitter.Mode.ReadWrite);
            args.Close();
            result[Path.Combine(outDir, holder + "." + c.Name + "_args.cs")] = args.ToString();

            var res = Header(source, usings, ns);
            res.Open("public static partial class " + holder);
            var success = new FieldDecl(0, "success", new WireType(WireKind.Record, c.Reply), c.Line);
            CSharpEmitter.EmitRecord(res, schema, c.Name + "_result", [success], CSharpEmitter.Mode.ReadWrite);
            res.Close();
            result[Path.Combine(outDir, holder + "." + c.Name + "_result.cs")] = res.ToString();
        }

        string iface = "I" + name + "ServerHandler";
        var h = Header(source, usings, ns);
        h.Line("/// <summary>One method per call of " + schema.Service + ", in service order; the context is the caller's connection.</summary>");
        h.Open("public interface " + iface + "<in TContext>");
        foreach (CallDecl c in schema.Calls)
            h.Line(c.Reply + " " + c.Name + "(" + Parameters(c, withContext: true) + ");");
        h.Close();
        result[Path.Combine(outDir, iface + ".cs")] = h.ToString();

        var d = Header(source, usings, ns);
        d.Open("public static partial class " + holder);
        d.Line("/// <summary>The call names of the service, in service order.</summary>");
        d.Line("public static readonly IReadOnlyList<string> CallNames =");
        d.Line("[").Indent();
        foreach (CallDecl c in schema.Calls)
            d.Line("\"" + c.Name + "\",");
        d.Dedent().Line("];");
        d.Line();
        d.Line("/// <summary>");
        d.Line("/// Reads the arguments of the call <paramref name=\"name\"/> (the message body, up to its stop field),");
        d.Line("/// runs the handler and returns the result wrapper to write as the reply; null for an unknown name,");
        d.Line("/// in which case nothing was read.");
        d.Line("/// </summary>");
        d.Open("public static TBase? Dispatch<TContext>(" + iface + "<TContext> handler, TContext context, string name, TProtocol iprot)");
        d.Open("switch (name)");
        foreach (CallDecl c in schema.Calls)
        {
            d.Open("case \"" + c.Name + "\":");
            d.Line("var a = new " + c.Name + "_args();");
            d.Line("a.Read(iprot);");
            string call = "handler." + c.Name + "(context" + string.Concat(c.Parameters.Select(p => ", a." + p.Property)) + ")";
            d.Line("return new " + c.Name + "_result { Success = " + call + " };");
            d.Close();
        }
        d.Line("default:").Indent();
        d.Line("return null;").Dedent();
        d.Close();
        d.Close();
        d.Close();
        result[Path.Combine(outDir, holder + ".cs")] = d.ToString();
        return result;
    }

    /// <summary>Differences between the generated server files and those on disk; empty when they agree.</summary>
    public static List<string> Drift(string schemaPath)
    {
        var expected = Generate(schemaPath);
        return GeneratedFiles.Drift(expected, () => Stale(expected));
    }

    public static int Write(string schemaPath)
    {
        var expected = Generate(schemaPath);
        return GeneratedFiles.Write(expected, () => Stale(expected));
    }

    static List<string> Stale(SortedDictionary<string, string> expected) =>
        GeneratedFiles.Stale(expected.Keys.Select(p => Path.GetDirectoryName(p)!), expected);

    static string ShortName(string service) =>
        service.EndsWith("ClientService", StringComparison.Ordinal) ? service[..^"ClientService".Length] : service;

    static string Parameters(CallDecl c, bool withContext)
    {
        var parts = new List<string>();
        if (withContext)
            parts.Add("TContext context");
        foreach (FieldDecl p in c.Parameters)
            parts.Add(CSharpEmitter.CsType(p.Type) + (p.Type.IsReference ? "?" : "") + " " + CSharpEmitter.Id(p.Name));
        return string.Join(", ", parts);
    }

    static CodeWriter Header(string source, IEnumerable<string> usings, string ns)
    {
        var w = new CodeWriter();
        w.Line("// <auto-generated>");
        w.Line("// Generated by Kestrune.ProtocolGen (server side) from " + source + ". Change the schema and run the");
        w.Line("// generator; a test fails while this file and the schema disagree.");
        w.Line("// </auto-generated>");
        w.Line("#nullable enable");
        w.Line("using System.Numerics;");
        w.Line("using System.Text;");
        foreach (string u in usings)
            w.Line("using " + u + ";");
        w.Line();
        w.Line("namespace " + ns + ";");
        w.Line();
        return w;
    }
}
