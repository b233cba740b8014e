/*
 * Checks how GameVersion turns a JSON build identity into display text, and what it shows when
 * that identity can't be used. Most cases pass the JSON to the constructor; the last reads the
 * resource embedded in the assembly.
 */
using Kestrune.Engine;
using Kestrune.Session;

namespace Kestrune.Tests.Session;

public sealed class GameVersionTests : IDisposable
{
    readonly SessionFixture fx = new();

    /// <summary>
    /// The display text contains the application version, so it is pinned before each test.
    /// </summary>
    public GameVersionTests() => Application.version = "1.2.0";

    public void Dispose() => fx.Dispose();

    [Fact]
    public void The_display_text_has_branch_and_commit_then_version_and_build()
    {
        var version = new GameVersion("{\"commit\": \"a1b2c3d4e5\", \"branch\": \"release\", \"build_number\": \"245\"}");

        // The commit is cut to six characters, "a1b2c3d4e5" to "a1b2c3", while GetCommitID keeps
        // it whole.
        Assert.Equal("release (a1b2c3)\n1.2.0(245)", version.GetVersionDetail());
        Assert.Equal("a1b2c3", version.shortCommitID);
        Assert.Equal("a1b2c3d4e5", version.GetCommitID());
        Assert.Equal("release", version.GetBranch());
        Assert.True(version.inited);

        // A resource hash adds a third line, cut to six characters as well; while it was unset the
        // line was absent.
        version.resHash = "9f8e7d6c5b";
        Assert.Equal("release (a1b2c3)\n1.2.0(245)\nres(9f8e7d)", version.GetVersionDetail());
        Assert.DoesNotContain("a1b2c3", GameVersion.GetVersion());
    }

    /// <summary>
    /// The first row fails only by length: "a1b2c" has five characters, one fewer than the short
    /// form needs. Missing, empty, unparsable and null input end in the same placeholder.
    /// </summary>
    [Theory]
    [InlineData("{\"commit\": \"a1b2c\", \"branch\": \"release\", \"build_number\": \"1\"}")]
    [InlineData("{\"branch\": \"release\"}")]
    [InlineData("{\"commit\": \"\", \"branch\": \"\", \"build_number\": \"\"}")]
    [InlineData("not json")]
    [InlineData(null)]
    public void Without_a_readable_identity_the_build_shows_the_placeholder(string? info)
    {
        var version = new GameVersion(info);

        Assert.Equal("develop", version.branch);
        Assert.Equal(GameVersion.PlaceholderCommitID, version.commitID);
        Assert.Equal(40, version.commitID.Length);
        Assert.Equal(GameVersion.PlaceholderCommitID[..6], version.shortCommitID);
        Assert.Equal("1.2.0 (EditorBuild)", version.GetVersionDetail());
    }

    [Fact]
    public void The_build_embeds_its_identity()
    {
        using var stream = typeof(GameVersion).Assembly.GetManifestResourceStream(GameVersion.ResourceName);
        Assert.NotNull(stream);
        var text = new StreamReader(stream).ReadToEnd();

        Assert.Contains("\"commit\"", text);
        Assert.Contains("\"build_number\"", text);
        Assert.True(new GameVersion().inited);
    }
}
