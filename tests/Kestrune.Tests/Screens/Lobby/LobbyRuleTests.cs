/*
 * Pins the lobby rules that can be checked without a host or a scene: splitting a lobby address,
 * deriving the custom room server, choosing the kick code, composing the reported screen name, and
 * gating the lobby enter request. The first four are static calls with plain inputs and outputs.
 * The last drives a LobbyEntry, whose state lives in the object, so each test creates its own and
 * no test depends on another.
 */
using Kestrune.Screens;

namespace Kestrune.Tests.Screens;

public class LobbyRuleTests
{
    [Theory]
    [InlineData("127.0.0.1:11000", "127.0.0.1", 11000)]
    [InlineData("::1:40000", "::1", 40000)]
    [InlineData("fe80::1:2:3:7", "fe80::1:2:3", 7)]
    [InlineData("lobby.example:65535", "lobby.example", 65535)]
    public void The_port_is_the_last_part_and_the_host_keeps_its_colons(string address, string host, int port)
    {
        // The split is at the last colon, so "fe80::1:2:3:7" gives host "fe80::1:2:3" and port 7.
        Assert.True(LobbyAddress.TryParse(address, out var parsed));
        Assert.Equal(new LobbyAddress(host, port), parsed);
    }

    /// <summary>
    /// Ports run from 1 to 65535, written in digits only: a sign, a blank or a number too large for
    /// an int gives false, not an exception.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("127.0.0.1")]
    [InlineData(":11000")]
    [InlineData("127.0.0.1:")]
    [InlineData("127.0.0.1:eleven")]
    [InlineData("127.0.0.1:+11")]
    [InlineData("127.0.0.1: 11")]
    [InlineData("127.0.0.1:0")]
    [InlineData("127.0.0.1:65536")]
    [InlineData("127.0.0.1:99999999999")]
    public void An_address_without_a_readable_port_is_not_a_lobby(string? address) =>
        Assert.False(LobbyAddress.TryParse(address, out _));

    [Theory]
    [InlineData("10.1.2.3:11000", "10.1.2.3:12000")]
    [InlineData("10.1.2.3:11001", "10.1.2.3:11001")]
    public void The_custom_room_server_is_the_lobby_port_11000_moved_to_12000(string lobby, string room) =>
        Assert.Equal(room, LobbyAddress.CustomRoomAddress(lobby));

    /// <summary>
    /// Both null and 0 fall back to the reason; -10011 wins over reason 7.
    /// </summary>
    [Theory]
    [InlineData(null, 7, 7)]
    [InlineData(0, 7, 7)]
    [InlineData(-10011, 7, -10011)]
    public void A_kick_shows_the_error_code_unless_it_is_success(int? netError, int reason, int shown) =>
        Assert.Equal(shown, KickCode.Choose(netError, reason));

    [Theory]
    [InlineData(null, false, "", "")]
    [InlineData("UIStore", false, "", "UIStore")]
    [InlineData("UILobby", true, "MasterView", "UILobby.MasterView")]
    [InlineData("UILobby", true, "", "UILobby.")]
    public void The_reported_screen_name_names_the_visible_panel(string? current, bool main, string panel, string name) =>
        Assert.Equal(name, LobbyScreenName.Compose(current, main, panel));

    [Fact]
    public void Lobby_enter_goes_out_once_per_screen_object()
    {
        var entry = new LobbyEntry();

        Assert.True(entry.BeginEnter());
        Assert.False(entry.BeginEnter());  // shown again while the reply is on its way
        entry.Entered();
        Assert.False(entry.BeginEnter());  // back from the store, the mail, ...
        Assert.False(entry.needEnterLobby);

        Assert.True(new LobbyEntry().BeginEnter());  // a new lobby scene after a battle: a new screen object
    }

    [Fact]
    public void A_failed_lobby_enter_is_asked_again_on_the_next_show()
    {
        var entry = new LobbyEntry();
        // The failure has to reopen the gate that this call closed, otherwise the second
        // BeginEnter would return false.
        Assert.True(entry.BeginEnter());
        entry.Failed();
        Assert.True(entry.needEnterLobby);
        Assert.True(entry.BeginEnter());
    }
}
