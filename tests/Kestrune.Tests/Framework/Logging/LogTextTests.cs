/*
 * Checks the pure text functions behind the logging: formatting that falls back to the raw text,
 * shortening of secrets, and the exact line layout of errors and failed asserts. They need no
 * host, as nothing is written to a log.
 */
using Kestrune.Framework;

namespace Kestrune.Tests.Framework;

public class LogTextTests
{
    [Theory]
    [InlineData("plain", new object[0], "plain")]
    [InlineData("a { b", new object[0], "a { b")]
    [InlineData("a {0} b", new object[0], "a {0} b")]
    [InlineData("v={0}", new object[] { 1.5 }, "v=1.5")]
    [InlineData("{1}", new object[] { 1 }, "{1}")]
    public void Format_never_throws_and_keeps_an_unformattable_text(string format, object[] args, string expected)
    {
        Assert.Equal(expected, LogText.Format(format, args));
    }

    [Theory]
    [InlineData("47ad269d453c433dafad694b97f40903", "47ad…")]
    [InlineData("local-47ad269d", "loca…")]
    [InlineData("abcd", "…")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void A_secret_keeps_at_most_four_characters_and_never_all_of_itself(string? value, string logged)
    {
        // A value of four characters gives only the ellipsis, since showing four would reveal it
        // whole; null and empty give an empty text.
        Assert.Equal(logged, LogText.Secret(value));
    }

    [Fact]
    public void Error_formats_before_appending_the_stack_so_braces_in_the_stack_stay()
    {
        // The stack holds braces of its own, so formatting the joined text would choke on
        // {Method}.
        string line = LogText.ErrorWithStack("n={0}", [3], "at X.{Method}()");
        Assert.Equal("n=3\nat X.{Method}()", line);
    }

    [Fact]
    public void Error_without_arguments_is_never_formatted()
    {
        Assert.Equal("{0} {\nstack", LogText.ErrorWithStack("{0} {", [], "stack"));
    }

    [Fact]
    public void Assert_line_has_two_breaks_before_the_stack_and_one_after()
    {
        Assert.Equal("assert failed! t\n\nS\n", LogText.AssertFailed("t", "S"));
    }
}
