/*
 * Writes one shared seed and one set of letters to several accounts in an in-memory store, then
 * reads each account back by its id. Comparing whole lists shows that rows are neither lost, nor
 * doubled, nor mixed between accounts. A second test passes empty lists, which must add no rows
 * and raise no error.
 */
using Kestrune.LocalServer.Accounts;

namespace Kestrune.Tests.LocalServer;

/// <summary>A new account's start rows and welcome letters, written from one seed for many accounts.</summary>
public sealed class AccountSeedTests
{
    /// <summary>
    /// In the third list the first number is what tx.Equips selects by: 1 gives two rows, 2 gives
    /// one.
    /// </summary>
    static readonly AccountSeed Seed = new(
        [(1, 3), (2, 1)],
        [(101, 1), (102, 4)],
        [(1, 0, 101), (1, 1, 102), (2, 0, 102)],
        [(500, 7), (501, 1)]);

    static readonly (int ItemId, int Count)[] Attachments = [(600, 2), (601, 5)];

    [Fact]
    public void Every_account_gets_its_own_copy_of_the_seed_and_letters()
    {
        using AccountStore store = AccountStore.InMemory();
        long[] accounts = [.. Enumerable.Range(0, 3).Select(i => store.Run(tx =>
        {
            long a = tx.CreateAccount("seeded" + i, 10, 20, 1000);
            tx.AddSeed(a, Seed);
            // The quotes check that text is stored literally. Only the sending time differs
            // between accounts.
            tx.AddLetters(a, "Welcome 'in'", "it's \"yours\"", Attachments, 1000 + i, 5000);
            return a;
        }))];

        Assert.Equal(3, accounts.Distinct().Count());
        foreach (long a in accounts)
        {
            store.Read(tx =>
            {
                Assert.Equal([(1, 3, 0), (2, 1, 0)], tx.Classes(a));
                Assert.Equal([(101, 1), (102, 4)], tx.Crafts(a));
                Assert.Equal([(0, 101), (1, 102)], tx.Equips(a, 1));
                Assert.Equal([(0, 102)], tx.Equips(a, 2));
                Assert.Equal([(500, 7), (501, 1)], tx.Items(a));
                List<LetterRow> letters = tx.Letters(a, 0);
                Assert.Equal([(600, 2), (601, 5)], letters.Select(l => (l.ItemId, l.Count)));
                // Relies on ids being handed out in sequence: the second account's id is one above
                // the first, so its letters were sent at 1001.
                Assert.All(letters, l => Assert.Equal(("Welcome 'in'", "it's \"yours\"", 1000 + a - accounts[0], 5000L), (l.Title, l.Message, l.SentAt, l.ExpiresAt)));
                return 0;
            });
        }
    }

    [Fact]
    public void An_empty_seed_writes_nothing_and_fails_nothing()
    {
        using AccountStore store = AccountStore.InMemory();
        long a = store.Run(tx =>
        {
            long id = tx.CreateAccount("bare", 0, 0, 0);
            tx.AddSeed(id, new AccountSeed([], [], [], []));
            tx.AddLetters(id, "t", "m", [], 0, 10);
            return id;
        });
        Assert.Empty(store.Read(tx => tx.Crafts(a)));
        Assert.Empty(store.Read(tx => tx.Letters(a, 0)));
    }
}
