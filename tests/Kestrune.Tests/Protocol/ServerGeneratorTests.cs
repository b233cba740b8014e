/*
 * Keeps the committed server code in step with the schemas and checks that both emitters escape C#
 * keywords. The first test asks ServerEmitter for drift on a schema found in the repository, the
 * second generates from a small schema in a temporary folder.
 */
using Kestrune.ProtocolGen;

namespace Kestrune.Tests.Protocol;

public class ServerGeneratorTests
{
    [Theory]
    [MemberData(nameof(GeneratorTests.Schemas), MemberType = typeof(GeneratorTests))]
    public void The_committed_server_code_is_what_the_schema_generates(string schema)
    {
        // Single fails the test when no schema or more than one has this file name.
        string path = Generator.FindSchemas(AppContext.BaseDirectory).Single(p => Path.GetFileName(p) == schema);

        List<string> drift = ServerEmitter.Drift(path);

        Assert.True(drift.Count == 0,
            "Run 'dotnet run --project tools/Kestrune.ProtocolGen' and commit the result:\n" + string.Join("\n", drift));
    }

    [Theory]
    [InlineData("class")]
    [InlineData("base")]
    [InlineData("params")]
    public void A_keyword_parameter_is_escaped_on_the_server_side_as_on_the_client_side(string name)
    {
        string dir = Directory.CreateTempSubdirectory("schema").FullName;
        try
        {
            // The server side finds its output folder from the repository root, which the solution file marks.
            File.WriteAllText(Path.Combine(dir, "Kestrune.sln"), "");
            string path = Path.Combine(Directory.CreateDirectory(Path.Combine(dir, "src")).FullName, "t.schema");
            File.WriteAllText(path, "namespace N\noutput Generated\nservice SClientService\nrecord R\nend\ncall C -> R\n  -1 " + name + " I32\nend\n");

            // Generate returns several outputs, and joining their text keeps the check independent
            // of which one declares the parameter.
            string client = string.Concat(Generator.Generate(path).Values);
            string server = string.Concat(ServerEmitter.Generate(path).Values);

            Assert.Contains("int @" + name, client);
            Assert.Contains("int @" + name, server);
        }
        finally
        {
            // Runs on failure too, and removes the folder with everything in it.
            Directory.Delete(dir, true);
        }
    }
}
