namespace Kestrune.ProtocolGen;

/// <summary>
/// Kestrune.ProtocolGen [--check] [SCHEMA...]
/// Generates the C# records and wrappers of each schema into the folder its 'output' line names.
/// Without SCHEMA, every *.schema under src/ of the repository around the current folder.
/// --check writes nothing and exits 1 when a generated folder disagrees with its schema.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        bool check = args.Contains("--check");
        var schemas = args.Where(a => a != "--check").ToList();
        try
        {
            if (schemas.Count == 0)
                schemas = Generator.FindSchemas(Directory.GetCurrentDirectory());
            int drifted = 0;
            foreach (string schema in schemas)
            {
                if (check)
                {
                    var drift = Generator.Drift(schema);
                    drift.AddRange(ServerEmitter.Drift(schema));
                    foreach (string d in drift)
                        Console.Error.WriteLine(d);
                    drifted += drift.Count;
                    Console.WriteLine(schema + ": " + (drift.Count == 0 ? "up to date" : drift.Count + " file(s) out of date"));
                }
                else
                {
                    int touched = Generator.Write(schema) + ServerEmitter.Write(schema);
                    Console.WriteLine(schema + ": " + touched + " file(s) written or removed");
                }
            }
            return drifted == 0 ? 0 : 1;
        }
        catch (SchemaException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
    }
}
