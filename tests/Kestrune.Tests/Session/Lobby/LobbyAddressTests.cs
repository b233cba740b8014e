/*
 * Checks how NetLobby splits "host:port" text, including IPv6 hosts that contain colons
 * themselves.
 */
using Kestrune.Session;

namespace Kestrune.Tests.Session;

public sealed class LobbyAddressTests
{
    [Theory]
    [InlineData("127.0.0.1:11000", "127.0.0.1", 11000)]
    [InlineData("::1:11000", "::1", 11000)]
    [InlineData("fe80::2:3:11001", "fe80::2:3", 11001)]
    public void The_port_follows_the_last_colon(string address, string host, int port)
    {
        Assert.True(NetLobby.TrySplitAddress(address, out var h, out var p));
        Assert.Equal((host, port), (h, p));
    }

    /// <summary>
    /// Covers null, empty text, a missing colon, nothing after the colon, a word, and 70000, which
    /// is above the highest port, 65535.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("localhost")]
    [InlineData("localhost:")]
    [InlineData("localhost:lobby")]
    [InlineData("localhost:70000")]
    public void An_address_without_a_usable_port(string? address) =>
        Assert.False(NetLobby.TrySplitAddress(address, out _, out _));
}
