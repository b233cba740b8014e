/*
 * Checks how KeyChain keeps the guest and device ids in one JSON file: when it makes a pair, when
 * it leaves the record alone, and how it treats damage and file rights. Most tests write a record
 * straight to KeyChain.FilePath, ask for an id and then inspect the file and its neighbours. That
 * path is static state, so a test that redirects it must put it back. The checks of Unix file
 * modes are skipped on Windows, where .NET does not support them.
 */
using System.Text.RegularExpressions;
using Kestrune.Session;

namespace Kestrune.Tests.Session;

public sealed partial class KeyChainTests : IDisposable
{
    readonly SessionFixture fx = new();

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// A generated id is 32 lower-case hex digits, so stored values such as "guest-1" or "device-1"
    /// can never pass for a new one.
    /// </summary>
    [GeneratedRegex("^[0-9a-f]{32}$")]
    private static partial Regex Id();

    [Theory]
    [InlineData("usable", null)]
    [InlineData("a folder in its place", "keychain.json is a folder, not a file")]
    [InlineData("a file in its folder's place", " is a file, not a folder")]
    public void A_record_that_cannot_be_kept_is_named_with_why(string state, string? why)
    {
        // The path is remembered because one case redirects the static property; the finally block
        // needs the old value to restore it and to clean up.
        string path = KeyChain.FilePath;
        if (state == "a folder in its place") Directory.CreateDirectory(path);
        string folderFile = Path.Combine(Path.GetDirectoryName(path)!, "in-the-way");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        if (state == "a file in its folder's place")
        {
            File.WriteAllText(folderFile, "");
            // The record's parent is now an ordinary file, so no folder can be made there and the
            // record cannot be written.
            KeyChain.FilePath = Path.Combine(folderFile, KeyChain.FileName);
        }
        try
        {
            string? problem = KeyChain.UnusableRecord();

            if (why is null) Assert.Null(problem);
            else Assert.EndsWith(why, problem);
            // Finding out whether the record is usable must leave no probe file behind, in the
            // folder or below it.
            if (why is null) Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(path)!, "*probe*", SearchOption.AllDirectories));
        }
        finally
        {
            KeyChain.FilePath = path;
            // Only the folder case leaves a directory at the record's path. File.Delete needs no
            // such check, since it accepts a file that does not exist.
            if (Directory.Exists(path)) Directory.Delete(path);
            File.Delete(folderFile);
        }
    }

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
        // Both ids share one file, and no temporary file may remain beside it.
        Assert.Single(Directory.GetFiles(fx.Folder));
    }

    [Fact]
    public void A_complete_record_is_read_again_and_not_written()
    {
        string guest = KeyChain.GetGuestID();
        var written = File.GetLastWriteTimeUtc(KeyChain.FilePath);
        // Moving the time back a day makes any rewrite visible, even one that comes too soon after
        // the first write for the file's clock to tell them apart.
        File.SetLastWriteTimeUtc(KeyChain.FilePath, written.AddDays(-1));

        Assert.Equal(guest, KeyChain.GetGuestID());
        Assert.Equal(guest, new AccountManager().GuestID);
        Assert.Equal(written.AddDays(-1), File.GetLastWriteTimeUtc(KeyChain.FilePath));
    }

    /// <summary>
    /// Half a pair counts as no pair: with "guest-1" stored and an empty uuid, the guest id must
    /// still come back as a new hex id, so the surviving half is not reused.
    /// </summary>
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
        // An empty object holds neither id, which forces the rewrite that this test is about.
        File.WriteAllText(KeyChain.FilePath, "{}");
        File.SetUnixFileMode(KeyChain.FilePath, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

        KeyChain.GetGuestID();

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(KeyChain.FilePath));
    }

    /// <summary>
    /// The cases are JSON cut off midway, text that is not JSON, an empty file, a number where a
    /// string belongs, and an empty id.
    /// </summary>
    [Theory]
    [InlineData("{\"userId\":\"4f0c2a9be1d84c7f")]
    [InlineData("\u00c7\u0007q\u00ff\u0010\u00e2\u0001z")]
    [InlineData("")]
    [InlineData("{\"userId\":1234567,\"uuid\":\"device-1\"}")]
    [InlineData("{\"userId\":\"\",\"uuid\":\"device-1\"}")]
    public void A_damaged_record_is_kept_aside_and_logged_before_a_new_pair_replaces_it(string stored)
    {
        File.WriteAllText(KeyChain.FilePath, stored);
        // Bytes are compared rather than text, so the copy must be exact even where the content is
        // not readable text.
        byte[] damaged = File.ReadAllBytes(KeyChain.FilePath);
        using var log = new Kestrune.Tests.Net.LogCapture();

        Assert.Equal(KeyChain.FilePath, KeyChain.DamagedRecordPath());
        Assert.False(File.Exists(KeyChain.FilePath + ".bad"));  // asking changes nothing

        string guest = KeyChain.GetGuestID();

        Assert.Matches(Id(), guest);
        // Once the new pair is written, the same question gives null, because the record at the
        // path is whole again.
        Assert.Null(KeyChain.DamagedRecordPath());
        Assert.Equal(damaged, File.ReadAllBytes(KeyChain.FilePath + ".bad"));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(KeyChain.FilePath + ".bad"));
        Assert.Contains(log.Lines, l => l.StartsWith("Warning: [KeyChain]", StringComparison.Ordinal) && l.Contains("kept as " + KeyChain.FilePath + ".bad", StringComparison.Ordinal));
    }

    [Fact]
    public void A_second_damaged_record_does_not_replace_the_first_copy()
    {
        File.WriteAllText(KeyChain.FilePath, "first");
        Assert.Equal(KeyChain.FilePath + ".bad", KeyChain.KeepDamagedRecord());
        // The second damage happens while ".bad" is already taken, so its copy must go to ".bad.2"
        // and leave "first" in place.
        File.WriteAllText(KeyChain.FilePath, "second");

        KeyChain.GetGuestID();

        Assert.Equal("first", File.ReadAllText(KeyChain.FilePath + ".bad"));
        Assert.Equal("second", File.ReadAllText(KeyChain.FilePath + ".bad.2"));
        Assert.Null(KeyChain.KeepDamagedRecord());  // a whole record stays where it is
    }

    [Fact]
    public void A_whole_record_with_wider_rights_is_narrowed_without_being_rewritten()
    {
        if (OperatingSystem.IsWindows()) return;
        File.WriteAllText(KeyChain.FilePath, "{\"userId\":\"guest-1\",\"uuid\":\"device-1\"}");
        File.SetUnixFileMode(KeyChain.FilePath, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

        Assert.Equal("guest-1", KeyChain.GetGuestID());

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(KeyChain.FilePath));
        // A single file shows that a whole record gets no ".bad" copy when only its rights are
        // changed.
        Assert.Single(Directory.GetFiles(fx.Folder));
    }
}
