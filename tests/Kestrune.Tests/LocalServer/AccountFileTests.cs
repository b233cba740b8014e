/*
 * Opens account stores on real files and checks the wording of refusals, the hold one store has on
 * its file, the Unix modes, and the rollback of failed work among parallel work. Each test
 * instance has a temporary folder with a fresh name, which Dispose removes. Nothing creates that
 * folder up front: a test either leaves it to OpenFile or makes just the obstacle it needs.
 * AddAccount is the shared way to write an account through the store.
 */
using Kestrune.LocalServer.Accounts;

namespace Kestrune.Tests.LocalServer;

/// <summary>The accounts file on disk: what it refuses, who may read it, and that one server holds it.</summary>
public sealed class AccountFileTests : IDisposable
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "kestrune-accounts-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The file lies two folders below the temporary one, so a first open has three levels of
    /// folder to make.
    /// </summary>
    string Db => Path.Combine(folder, "data", "local-server", "accounts.db");

    public void Dispose()
    {
        // The folder may never have been made, as when the mode tests return early on Windows.
        if (Directory.Exists(folder))
            Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Account and identity are written in one Run, so they are kept or rolled back together. The
    /// identity is built from the name, so different names give different identities.
    /// </summary>
    static long AddAccount(AccountStore store, string name) => store.Run(tx =>
    {
        long id = tx.CreateAccount(name, 10, 20, 0);
        tx.AddIdentity(id, new PlatformIdentity(1, "guest-" + name));
        return id;
    });

    [Fact]
    public void A_file_that_is_no_database_is_named_in_the_refusal()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Db)!);
        // The file exists and has a fair size, so it is the content that must be refused.
        File.WriteAllBytes(Db, Enumerable.Repeat((byte)'x', 8192).ToArray());

        var e = Assert.Throws<AccountStoreException>(() => AccountStore.OpenFile(Db));

        Assert.Contains(Path.GetFullPath(Db) + " is not an accounts database", e.Message);
    }

    [Fact]
    public void A_file_that_cannot_be_made_is_named_in_the_refusal()
    {
        Directory.CreateDirectory(folder);
        // A plain file takes the name of the data folder, so no folder can be made beneath it.
        File.WriteAllText(Path.Combine(folder, "data"), "a file where the folder should be");

        var e = Assert.Throws<AccountStoreException>(() => AccountStore.OpenFile(Db));

        Assert.StartsWith("cannot open the accounts file " + Path.GetFullPath(Db) + ": ", e.Message);
    }

    [Fact]
    public void A_truncated_database_is_named_in_the_refusal()
    {
        // 300 names of over 100 characters make the file large enough that cutting it in half
        // loses real content. The store is closed before the length is taken.
        using (AccountStore store = AccountStore.OpenFile(Db))
            for (int i = 0; i < 300; i++)
                AddAccount(store, "player" + i + new string('x', 100));
        long length = new FileInfo(Db).Length;
        using (var f = new FileStream(Db, FileMode.Open))
            f.SetLength(length / 2);

        var e = Assert.Throws<AccountStoreException>(() => AccountStore.OpenFile(Db));

        // Only the path and the word after it are fixed; the stated reason is left open.
        Assert.StartsWith(Path.GetFullPath(Db) + " is ", e.Message);
    }

    [Fact]
    public void A_lock_file_that_cannot_be_opened_is_reported_as_itself_and_not_as_another_server()
    {
        // A link to itself fails to open as a read-only folder does: with an error of the file, not of the lock.
        Directory.CreateDirectory(Path.GetDirectoryName(Db)!);
        File.CreateSymbolicLink(Db + ".lock", Db + ".lock");

        var e = Assert.Throws<AccountStoreException>(() => AccountStore.OpenFile(Db));

        Assert.StartsWith("cannot create or open the lock file " + Path.GetFullPath(Db) + ".lock: ", e.Message);
        Assert.DoesNotContain("another local server", e.Message);
    }

    [Fact]
    public void A_second_store_on_one_file_is_refused_until_the_first_is_closed()
    {
        // Not in a using, because it has to be closed midway, before the second store opens.
        AccountStore first = AccountStore.OpenFile(Db);
        long id = AddAccount(first, "Hwarang");

        var e = Assert.Throws<AccountStoreException>(() => AccountStore.OpenFile(Db));
        Assert.Contains("another local server is using " + Path.GetFullPath(Db), e.Message);
        // Closing gives up the hold on the file. The second store then finds the account written
        // by the first, so the refused attempt in between has not harmed it.
        first.Dispose();

        using AccountStore second = AccountStore.OpenFile(Db);
        Assert.Equal("Hwarang", second.Read(tx => tx.Load(id))!.Name);
    }

    [Fact]
    public void The_folders_are_made_0700_and_the_database_files_0600()
    {
        if (OperatingSystem.IsWindows())
            return; // no Unix modes
        // Modes are read while the store is open and has written, because the -wal and -shm files
        // belong to a database in use and may go when it closes.
        using (AccountStore store = AccountStore.OpenFile(Db))
        {
            AddAccount(store, "Hwarang");
            Assert.Equal(PrivateFiles.FolderMode, File.GetUnixFileMode(Path.GetDirectoryName(Db)!));
            Assert.Equal(PrivateFiles.FolderMode, File.GetUnixFileMode(Path.Combine(folder, "data")));
            // Pairing each mode with its file puts the file's name into the failure message.
            foreach (string file in new[] { Db, Db + "-wal", Db + "-shm", Db + ".lock" })
                Assert.Equal((file, PrivateFiles.FileMode), (file, File.GetUnixFileMode(file)));
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData(".lock")]
    [InlineData("-wal")]
    [InlineData("-shm")]
    public void A_database_file_left_readable_by_others_is_narrowed_to_0600(string suffix)
    {
        if (OperatingSystem.IsWindows())
            return; // no Unix modes
        // Opened and closed once so that there is a real database whose mode can be widened.
        using (AccountStore.OpenFile(Db))
        {
        }
        string file = Db + suffix;
        if (!File.Exists(file))
            File.WriteAllBytes(file, []); // as an older run may have left it
        // 0600 with read for group and others added is 0644.
        File.SetUnixFileMode(file, PrivateFiles.FileMode | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

        // The second open has to narrow the mode; it is checked before the store closes and may
        // remove the file.
        using (AccountStore.OpenFile(Db))
            Assert.Equal(PrivateFiles.FileMode, File.GetUnixFileMode(file));
    }

    [Fact]
    public async Task Work_that_fails_rolls_back_alone_while_work_beside_it_is_kept()
    {
        using AccountStore store = AccountStore.OpenFile(Db);
        // 200 pieces of work are started side by side: the 100 even ones add an account, the 100
        // odd ones write and then throw.
        var tasks = Enumerable.Range(0, 200).Select(i => Task.Run(() =>
        {
            if (i % 2 == 0)
                return AddAccount(store, "p" + i);
            // The type argument is spelled out because a lambda that only throws has no return
            // type to infer.
            return store.Run<long>(tx =>
            {
                // The account is written before the throw, so the rollback has something to undo.
                tx.CreateAccount("failed" + i, 0, 0, 0);
                throw new InvalidOperationException("refused");
            });
        })).ToArray();

        // Each task is awaited alone, so success or failure is matched to its own index. The 30 s
        // limit turns a hang into a failed test.
        for (int i = 0; i < tasks.Length; i++)
        {
            if (i % 2 == 0)
                await tasks[i].WaitAsync(TimeSpan.FromSeconds(30));
            else
                await Assert.ThrowsAsync<InvalidOperationException>(() => tasks[i].WaitAsync(TimeSpan.FromSeconds(30)));
        }
        // Doubling i gives the even names p0 to p198, and one more gives the odd names failed1 to
        // failed199.
        Assert.All(Enumerable.Range(0, 100), i => Assert.True(store.Read(tx => tx.NameTaken("p" + (2 * i)))));
        Assert.All(Enumerable.Range(0, 100), i => Assert.False(store.Read(tx => tx.NameTaken("failed" + (2 * i + 1)))));
    }
}
