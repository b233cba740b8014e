using Kestrune.ProtocolGen;

namespace Kestrune.Tests.Protocol;

public class ServerGeneratorTests
{
    [Theory]
    [MemberData(nameof(GeneratorTests.Schemas), MemberType = typeof(GeneratorTests))]
    public void The_committed_server_code_is_what_the_schema_generates(string schema)
    {
        string path = Generator.FindSchemas(AppContext.BaseDirectory).Single(p => Path.GetFileName(p) == schema);

        List<string> drift = ServerEmitter.Drift(path);

        Assert.True(drift.Count == 0,
            "Run 'dotnet run --project tools/Kestrune.ProtocolGen' and commit the result:\n" + string.Join("\n", drift));
    }
}
