/*
 * Pins down how GameRoomAddress.TryParse splits "host:port" text and what it reports on failure.
 * The caller supplies the error code, and the message ends with the part that was wrong.
 */
using Kestrune.Net;
using Kestrune.Session;

namespace Kestrune.Tests.Session;

public sealed class GameRoomAddressTests
{
    /// <summary>
    /// The port may carry spaces or a plus sign: " 11001 " gives 11001 and "+80" gives 80.
    /// </summary>
    [Theory]
    [InlineData("10.1.2.3:12000", "10.1.2.3", 12000)]
    [InlineData("localhost: 11001 ", "localhost", 11001)]
    [InlineData("127.0.0.1:+80", "127.0.0.1", 80)]
    public void A_host_and_port(string address, string host, int port)
    {
        Assert.True(GameRoomAddress.TryParse(address, NetErrorCode.UnknownError, out var h, out var p, out var error));
        Assert.Equal((host, port), (h, p));
        Assert.Null(error);
    }

    /// <summary>
    /// Exactly one colon is accepted, so "::1:12000" fails as an address before its port matters.
    /// 70000 is above the highest port, 65535, and 99999999999 does not even fit an int.
    /// </summary>
    [Theory]
    [InlineData("10.1.2.3", "InvalidAddress", NetErrorCode.UnknownError)]
    [InlineData("a:b:c", "InvalidAddress", NetErrorCode.UnknownError)]
    [InlineData("::1:12000", "InvalidAddress", NetErrorCode.InvalidServerConfig)]
    [InlineData("", "InvalidAddress", NetErrorCode.UnknownError)]
    [InlineData(null, "InvalidAddress", NetErrorCode.UnknownError)]
    [InlineData("10.1.2.3:", "InvalidPort", NetErrorCode.UnknownError)]
    [InlineData("10.1.2.3:port", "InvalidPort", NetErrorCode.InvalidServerConfig)]
    [InlineData("10.1.2.3:99999999999", "InvalidPort", NetErrorCode.UnknownError)]
    [InlineData("10.1.2.3:70000", "InvalidPort", NetErrorCode.UnknownError)]
    [InlineData("10.1.2.3:12.5", "InvalidPort", NetErrorCode.UnknownError)]
    public void A_bad_address(string? address, string text, NetErrorCode code)
    {
        Assert.False(GameRoomAddress.TryParse(address, code, out _, out _, out var error));
        Assert.Equal(code, error!.ErrorCode);
        Assert.EndsWith(" " + text, error.Message);
    }
}
