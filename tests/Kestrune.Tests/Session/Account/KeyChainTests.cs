using System.Text.RegularExpressions;
using Kestrune.Session;

namespace Kestrune.Tests.Session;

public sealed partial class KeyChainTests : IDisposable
{
    readonly SessionFixture fx = new();

    public void Dispose() => fx.Dispose();

    [GeneratedRegex("^[0-9a-f]{32}$")]
    private static partial Regex Id();

    [Fact]
    public void First_look_up_makes_a_pair_in_a_file_only_the_user_can_read()
    {
        string guest = KeyChain.GetGuestID();
        string device = KeyChain.GetUniqueDeviceID();

        Assert.Matches(Id(), guest);
        Assert.Matches(Id(), device);
        Assert.NotEqual(guest, device);
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(KeyChain.FilePath));
        Assert.Single(Directory.GetFiles(fx.Folder));
    }

    [Fact]
    public void A_complete_record_is_read_again_and_not_written()
    {
        string guest = KeyChain.GetGuestID();
        var written = File.GetLastWriteTimeUtc(KeyChain.FilePath);
        File.SetLastWriteTimeUtc(KeyChain.FilePath, written.AddDays(-1));

        Assert.Equal(guest, KeyChain.GetGuestID());
        Assert.Equal(guest, new AccountManager().GuestID);
        Assert.Equal(written.AddDays(-1), File.GetLastWriteTimeUtc(KeyChain.FilePath));
    }

    [Theory]
    [InlineData("{\"userId\":\"guest-1\",\"uuid\":\"\"}")]
    [InlineData("{\"userId\":\"\",\"uuid\":\"device-1\"}")]
    [InlineData("not json")]
    [InlineData("null")]
    public void An_incomplete_or_damaged_record_is_replaced_by_a_new_pair(string stored)
    {
        File.WriteAllText(KeyChain.FilePath, stored);

        string guest = KeyChain.GetGuestID();

        Assert.Matches(Id(), guest);
        Assert.Matches(Id(), KeyChain.GetUniqueDeviceID());
        Assert.Contains(guest, File.ReadAllText(KeyChain.FilePath));
    }

    [Fact]
    public void A_record_with_wider_rights_is_narrowed_when_it_is_rewritten()
    {
        if (OperatingSystem.IsWindows()) return;
        File.WriteAllText(KeyChain.FilePath, "{}");
        File.SetUnixFileMode(KeyChain.FilePath, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

        KeyChain.GetGuestID();

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(KeyChain.FilePath));
    }
}
