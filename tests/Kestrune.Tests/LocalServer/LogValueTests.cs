/*
 * Checks that LogValue.Clean writes control, line-separator and text-direction characters as
 * visible escapes and leaves ordinary letters, Korean included, unchanged.
 */
using Kestrune.LocalServer.Logging;

namespace Kestrune.Tests.LocalServer;

public sealed class LogValueTests
{
    [Theory]
    [InlineData("Rook", "Rook")]
    [InlineData("a\nb\r\tc", "a\\nb\\r\\tc")]
    [InlineData("x\u001by", "x\\u001by")]
    [InlineData("x\u2028y\u0085", "x\\u2028y\\u0085")]
    [InlineData("admin\u202Egnp.exe", "admin\\u202egnp.exe")]
    [InlineData("\u202A\u202B\u202C\u202D", "\\u202a\\u202b\\u202c\\u202d")]
    [InlineData("\u2066\u2067\u2068\u2069", "\\u2066\\u2067\\u2068\\u2069")]
    [InlineData("\u200E\u200F\u061C", "\\u200e\\u200f\\u061c")]
    [InlineData("사용자", "사용자")]
    public void Control_and_direction_characters_are_escaped_and_others_kept(string value, string logged) =>
        Assert.Equal(logged, LogValue.Clean(value));
}
