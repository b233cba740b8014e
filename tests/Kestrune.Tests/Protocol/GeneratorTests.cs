/*
 * Tests the code generator against the schemas in use and against small ones written to a
 * temporary folder. The first theory asks Drift whether the committed output still equals what a
 * schema generates. The others call Generate on a header plus an inline body and check either the
 * error it throws or the names of the files it returns.
 */
using Kestrune.ProtocolGen;

namespace Kestrune.Tests.Protocol;

public class GeneratorTests
{
    /// <summary>
    /// Passes bare file names, so test names don't depend on the machine's folders. The test finds
    /// the path again with Single, which requires file names to be unique among the schemas.
    /// </summary>
    public static TheoryData<string> Schemas()
    {
        var data = new TheoryData<string>();
        foreach (string path in Generator.FindSchemas(AppContext.BaseDirectory))
            data.Add(Path.GetFileName(path));
        return data;
    }

    [Theory]
    [MemberData(nameof(Schemas))]
    public void The_committed_code_is_what_the_schema_generates(string schema)
    {
        string path = Generator.FindSchemas(AppContext.BaseDirectory).Single(p => Path.GetFileName(p) == schema);

        List<string> drift = Generator.Drift(path);

        // Drift returns a list of differences, and an empty one means up to date. The lines are
        // joined into the message so that a failure says what to regenerate.
        Assert.True(drift.Count == 0,
            "Run 'dotnet run --project tools/Kestrune.ProtocolGen' and commit the result:\n" + string.Join("\n", drift));
    }

    /// <summary>
    /// Each body breaks one rule. In the first, row a has id -2 although row ids must start at -1;
    /// in the fifth, the closing end is missing.
    /// </summary>
    [Theory]
    [InlineData("record R\n  -2 a I32\nend", "row 'a' must have id -1")]
    [InlineData("record R\n  -1 a Nope\nend", "'Nope' is not a known record or wire type")]
    [InlineData("enum E\n  A = 1\nend\nrecord R\n  -1 a E\nend", "enum 'E' travels as I32(E)")]
    [InlineData("record R\n  -1 a I32(R)\nend", "'R' is not a known enum")]
    [InlineData("record R\n  -1 a I32\n", "block not closed")]
    [InlineData("record R\n  -1 a I32\n  -2 a I16\nend", "row 'a' appears twice")]
    [InlineData("call C -> R\nend\nrecord R\nend", "need a 'service' line")]
    [InlineData("service S\nrecord R\nend\ncall C -> R\n  -1 state I32\nend", "parameter 'state' would shadow")]
    [InlineData("service S\nnotify N\n  -1 listener I32\nend", "parameter 'listener' would shadow")]
    public void A_schema_mistake_is_reported_with_its_line(string body, string message)
    {
        string dir = Directory.CreateTempSubdirectory("schema").FullName;
        try
        {
            string path = Path.Combine(dir, "t.schema");
            File.WriteAllText(path, "namespace N\noutput Generated\n" + body);

            var e = Assert.Throws<SchemaException>(() => Generator.Generate(path));

            Assert.Contains(message, e.Message);
            Assert.StartsWith("t.schema:", e.Message);
        }
        finally
        {
            // Runs after a failed assertion too, so no temporary folders pile up.
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// A call alone yields the client file, a notify alone the three receiving files, and a plain
    /// record none of them.
    /// </summary>
    [Theory]
    [InlineData("record R\n  -1 a I32\nend", new string[0])]
    [InlineData("service S\nrecord R\nend\ncall C -> R\nend", new[] { "S.Client.cs" })]
    [InlineData("service S\nnotify N\nend", new[] { "S.Iface.cs", "S.NotifyHandler.cs", "S.Processor.cs" })]
    public void The_service_half_is_emitted_only_for_what_a_schema_declares(string body, string[] serviceFiles)
    {
        string dir = Directory.CreateTempSubdirectory("schema").FullName;
        try
        {
            string path = Path.Combine(dir, "t.schema");
            File.WriteAllText(path, "namespace N\noutput Generated\n" + body);

            var names = Generator.Generate(path).Keys.Select(Path.GetFileName)
                .Where(n => n!.EndsWith("Client.cs") || n.EndsWith("Iface.cs") || n.EndsWith("NotifyHandler.cs") || n.EndsWith("Processor.cs"));

            // Compares order as well as content, so the keys must come back in the order listed in
            // the case.
            Assert.Equal(serviceFiles, names);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
