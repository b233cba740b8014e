/*
 * Checks the lazy singleton for plain classes: one instance even under racing threads, and a fresh
 * one after release. The slots are static, so each test releases its type first.
 */
using Kestrune.Framework;

namespace Kestrune.Tests.Framework;

public class TSingletonTests
{
    sealed class Counter : TSingleton<Counter>
    {
        public static int made;

        public Counter()
        {
            Interlocked.Increment(ref made);
            // Widen the window in which a second thread could also make one.
            Thread.SpinWait(20_000);
        }
    }

    sealed class Plain : TSingleton<Plain>
    {
        public int value;
    }

    [Fact]
    public void Racing_threads_make_one_instance()
    {
        Counter.ReleaseInstance();
        Counter.made = 0;
        const int n = 16;
        var seen = new Counter[n];
        // Holds all 16 threads until the last has arrived, so that their first accesses fall close
        // together.
        using var start = new Barrier(n);
        var threads = new Thread[n];
        for (int i = 0; i < n; i++)
        {
            // A copy for each turn: the lambda would otherwise share the loop variable and could
            // write to a wrong index.
            int k = i;
            threads[i] = new Thread(() => { start.SignalAndWait(); seen[k] = Counter.I; });
            threads[i].Start();
        }
        foreach (var t in threads) Assert.True(t.Join(TimeSpan.FromSeconds(10)));

        Assert.Equal(1, Counter.made);
        Assert.All(seen, s => Assert.Same(seen[0], s));
    }

    [Fact]
    public void Access_makes_one_and_release_gives_a_fresh_one()
    {
        Plain.ReleaseInstance();
        Assert.False(Plain.ExistInstance());
        Plain.I.value = 5;
        Assert.True(Plain.ExistInstance());
        Assert.Same(Plain.I, Plain.I);

        Plain.ReleaseInstance();
        Assert.False(Plain.ExistInstance());
        // The released instance held 5, so 0 proves that a new object was made.
        Assert.Equal(0, Plain.I.value);
    }
}
