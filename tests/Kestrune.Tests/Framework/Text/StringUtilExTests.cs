/*
 * Checks the string extension that fills {Property} marks in a template from an object's
 * properties, treats doubled braces as literal ones and throws on bad input.
 */
using Kestrune.Framework;

namespace Kestrune.Tests.Framework;

public class StringUtilExTests
{
    sealed record Player(string Name, int Level, double Rate);

    /// <summary>
    /// Three braces read as an escaped brace around a mark, and a name with no matching property
    /// becomes empty text.
    /// </summary>
    [Theory]
    [InlineData("Hi {Name}!", "Hi Ann!")]
    [InlineData("{{Name}}", "{Name}")]
    [InlineData("{{{Name}}}", "{Ann}")]
    [InlineData("Lv {Level} {Missing}.", "Lv 3 .")]
    [InlineData("{Rate}", "0.5")]
    [InlineData("no braces", "no braces")]
    public void Replace_fills_placeholders_from_properties(string pattern, string expected)
    {
        Assert.Equal(expected, pattern.Replace(new Player("Ann", 3, 0.5)));
    }

    [Fact]
    public void Replace_fails_for_unbalanced_braces()
    {
        var e = Assert.Throws<FormatException>(() => "{{Name}".Replace(new Player("Ann", 3, 0.5)));
        Assert.Equal("Unbalanced braces", e.Message);
    }

    [Fact]
    public void Replace_without_a_template_fails()
    {
        Assert.Throws<ArgumentNullException>(() => "{Name}".Replace((object)null!));
    }
}
