/*
 * Checks the schedule queue on its own, with a hand-set clock, fake owners and a list that
 * collects failures. Add only places an item among the pending ones; a pass takes them in, merges
 * those with the same owner and name, and then runs what is due. Each test adds items, calls Pass
 * with absolute times and compares the recorded calls. Due times count from the moment of the Add,
 * so the value of the clock at that moment matters.
 */
using Kestrune.Framework;

namespace Kestrune.Tests.Framework;

public class ScheduleQueueTests
{
    sealed class FakeOwner
    {
        public bool Alive = true;
        public bool Active = true;
    }

    /// <summary>
    /// Exists is false for null and for a dead owner. IsActiveInHierarchy casts without a check, so
    /// it may be asked only about an owner that Exists has accepted.
    /// </summary>
    sealed class Rules : IScheduleOwnerRules
    {
        public bool Exists(object? owner) => owner is FakeOwner { Alive: true };
        public bool IsActiveInHierarchy(object owner) => ((FakeOwner)owner).Active;
    }

    /// <summary>
    /// The queue reads this field through the lambda given to its constructor, so assigning it
    /// moves the queue's time at once.
    /// </summary>
    double now;
    readonly List<string> calls = [];
    readonly List<Exception> failures = [];
    readonly ScheduleQueue q;

    public ScheduleQueueTests()
    {
        q = new ScheduleQueue(() => now, new Rules(), (_, e) => failures.Add(e));
    }

    /// <summary>
    /// Takes an absolute time, not a step. Passing the same value twice gives a second pass at the
    /// same instant, which shows what is left over for a later pass.
    /// </summary>
    void Pass(double at)
    {
        now = at;
        q.Update();
    }

    [Fact]
    public void An_item_added_inside_a_callback_with_delay_0_runs_in_the_next_pass()
    {
        q.Add(null, null, 0, () => { calls.Add("a"); q.Add(null, null, 0, () => calls.Add("b"), 0); }, 0);
        Pass(0);
        Assert.Equal(["a"], calls);
        Pass(0);
        Assert.Equal(["a", "b"], calls);
    }

    [Fact]
    public void Items_due_at_the_same_instant_run_oldest_first()
    {
        q.Add(null, null, 1, () => calls.Add("first"), 0);
        q.Add(null, null, 1, () => calls.Add("second"), 0);
        Pass(1);
        Assert.Equal(["first", "second"], calls);
    }

    [Fact]
    public void Same_owner_and_name_merges_into_the_first_item_which_runs_at_the_new_time()
    {
        var owner = new FakeOwner();
        // t=0 add (5 s) -> joins at t=0; t=2 add again (5 s) -> moves the first to t=7.
        q.Add(owner, "fire", 5, () => calls.Add("first"), 0);
        Pass(0);
        now = 2;
        // This add is still pending when it returns its id; the pass at t=2 merges it. The first
        // item is then due at 2 + 5 = 7, so the pass at 6.9 must stay silent although the old due
        // time of 5 is over.
        int second = q.Add(owner, "fire", 5, () => calls.Add("second"), 0);
        Pass(2);
        Pass(6.9);
        Assert.Empty(calls);
        Pass(7);
        Assert.Equal(["first"], calls);

        // The merged add left no item of its own behind, so removing its id changes nothing and
        // its callback has not run by t=20 either.
        q.Remove(second);
        Assert.Empty(q.Scheduled);
        Pass(20);
        Assert.Equal(["first"], calls);
    }

    [Fact]
    public void A_stalled_repeating_item_catches_up_one_call_per_pass()
    {
        q.Add(null, "tick", 1, () => calls.Add("t"), 1);
        Pass(0);
        Pass(1);
        Assert.Single(calls);
        // Stall of 3.5 s: due at 2, 3, 4 -> one call per pass until ahead of the clock.
        Pass(4.5);
        Assert.Equal(2, calls.Count);
        Pass(4.5);
        Assert.Equal(3, calls.Count);
        Pass(4.5);
        Assert.Equal(4, calls.Count);
        Pass(4.5);
        Assert.Equal(4, calls.Count);
    }

    [Theory]
    [InlineData(false, true, false)]  // inactive at due time: dropped, never runs later
    [InlineData(true, false, true)]   // destroyed owner: runs like an item without owner
    public void Owner_state_at_due_time_decides(bool active, bool alive, bool runs)
    {
        var owner = new FakeOwner { Active = active, Alive = alive };
        q.Add(owner, null, 1, () => calls.Add("x"), 1);
        Pass(0);
        Pass(1);
        // Active again before t=2, when the 1 s period would bring the next call: an item merely
        // skipped at t=1 would run now, a dropped one cannot.
        owner.Active = true;
        Pass(2);
        Assert.Equal(runs, calls.Count > 0);
        if (!runs) Assert.Empty(q.Scheduled);
    }

    [Fact]
    public void Remove_owner_drops_pending_additions_at_once_and_queues_joined_ones()
    {
        var owner = new FakeOwner();
        // Items without a name do not merge even when they share an owner, which is why three adds
        // give three items.
        for (int i = 0; i < 3; i++) q.Add(owner, null, 1, () => calls.Add("p"), 0);
        q.Remove(owner);
        Assert.Empty(q.Pending);

        for (int i = 0; i < 3; i++) q.Add(owner, null, 1, () => calls.Add("j"), 0);
        Pass(0);
        Assert.Equal(3, q.Scheduled.Count);
        // These have joined, so their removal waits for the next pass. It is carried out there
        // before due items run: all three were due at 1, yet the pass at 5 calls none.
        q.Remove(owner);
        Pass(5);
        Assert.Empty(calls);
        Assert.Empty(q.Scheduled);
    }

    [Fact]
    public void A_callback_removing_another_due_item_does_not_stop_it_in_that_pass()
    {
        int victim = 0;
        // The lambda reads victim when it runs, by which time the line below has stored the real
        // id. The period of 1 on the victim would give a second call at t=2 if the removal were
        // lost.
        q.Add(null, null, 1, () => { calls.Add("a"); q.Remove(victim); }, 0);
        victim = q.Add(null, null, 1, () => calls.Add("b"), 1);
        Pass(1);
        Assert.Equal(["a", "b"], calls);
        Pass(2);
        Assert.Equal(["a", "b"], calls);
    }

    [Fact]
    public void Clear_inside_a_callback_ends_the_pass_and_empties_the_queue()
    {
        q.Add(null, null, 1, () => { calls.Add("a"); q.Clear(); }, 0);
        // Due at the same instant as the clearing item and next in order, so it would run in this
        // pass if the pass went on after Clear.
        q.Add(null, null, 1, () => calls.Add("b"), 0);
        Pass(1);
        Assert.Equal(["a"], calls);
        Assert.Empty(q.Scheduled);
        Assert.Empty(q.Pending);
        Pass(2);
        Assert.Equal(["a"], calls);
    }

    [Theory]
    [InlineData(0, 1)]  // one-shot: dropped after its failure
    [InlineData(1, 3)]  // repeating: moves on by its period, once per pass
    public void A_throwing_callback_is_reported_and_settled_without_blocking_later_items(double repeat, int expectedFailures)
    {
        q.Add(null, null, 1, () => throw new InvalidOperationException("boom"), repeat);
        q.Add(null, null, 1, () => calls.Add("later"), 0);
        Pass(1);
        Pass(2);
        Pass(3);
        Assert.Equal(["later"], calls);
        Assert.Equal(expectedFailures, failures.Count);
    }

    [Fact]
    public void An_item_without_a_callback_is_reported_and_dropped()
    {
        q.Add(null, null, 0, null, 0);
        Pass(0);
        // A second pass shows that the item is not kept and reported again.
        Pass(1);
        Assert.Single(failures);
        Assert.Empty(q.Scheduled);
    }
}
