/*
 * Exercises the event bus that carries typed messages from FireEvent to listeners linked by event
 * type and player id. An id has to be registered, by AddPlayer or by linking, before a firing to
 * it reaches anybody; system listeners then run first, followed by the player's own. The tests
 * also cover wrong parameters, throwing listeners, changes and firings made from inside a
 * listener, and allocation. The bus is one process-wide object, so each test starts and ends with
 * a reset, and FrameworkHost captures the errors it logs.
 */
using Kestrune.Engine;
using Kestrune.Framework;

namespace Kestrune.Tests.Framework;

public class IgEventSystemTests : IDisposable
{
    /// <summary>
    /// Has no content; the tests only compare it by reference to see which object was delivered.
    /// </summary>
    sealed class Hit : IHitMessage;

    readonly FrameworkHost fw = new();
    readonly List<string> heard = [];

    /// <summary>
    /// The host field is initialised before this body runs, so the bus is reset with a host already
    /// in place. Dispose keeps the mirrored order and resets the bus before the host goes.
    /// </summary>
    public IgEventSystemTests() => IgEventSystem.ResetForTests();

    public void Dispose()
    {
        IgEventSystem.ResetForTests();
        fw.Dispose();
    }

    /// <summary>
    /// Looks the bus up on each use, so the first use after a reset gets the new one and not a
    /// stale reference.
    /// </summary>
    static IgEventSystem Bus => IgEventSystem.I;

    [Fact]
    public void A_player_listener_hears_its_own_player_only()
    {
        IgEventMsgBase? got = null;
        Bus.LinkEvent(eIgEventType.dead, 7, m => got = m);
        // Registers 8 without a listener, so the silence that follows comes from the id not
        // matching and not from 8 being unknown.
        Bus.AddPlayer(8);
        Bus.FireEvent(eIgEventType.dead, 8, null);
        Assert.Null(got);

        Bus.FireEvent(eIgEventType.dead, 7, null);
        var dead = Assert.IsType<IgEventMsgDead>(got);
        Assert.Equal(7, dead.playerId);
        Assert.Equal(eIgEventType.dead, dead.eventType);
        Assert.Null(dead.hitMessage);
    }

    [Fact]
    public void System_listeners_hear_every_registered_player_before_its_own_listeners()
    {
        // The player's listener is linked before the system's, so the expected order cannot come
        // from the order of linking.
        Bus.LinkEvent(eIgEventType.attack, 3, m => heard.Add("player " + m.playerId));
        Bus.LinkEvent(eIgEventType.attack, IgEventSystem.dPLAYER_ID_SYSTEM, m => heard.Add("system " + m.playerId));
        Bus.AddPlayer(4);
        var hit = new Hit();
        IgEventMsgBase? sys = null, own = null;
        Bus.LinkEvent(eIgEventType.attack, IgEventSystem.dPLAYER_ID_SYSTEM, m => sys = m);
        Bus.LinkEvent(eIgEventType.attack, 3, m => own = m);

        Bus.FireEvent(eIgEventType.attack, 3, hit);
        Bus.FireEvent(eIgEventType.attack, 4, hit);

        Assert.Equal(["system 3", "player 3", "system 4"], heard);
        Assert.Same(hit, ((IgEventMsgAttack)own!).hitMessage);
        // The system and the player's own listeners get separate message objects, even within one
        // firing.
        Assert.NotSame(sys, own);
    }

    [Fact]
    public void An_unregistered_id_reaches_nobody_not_even_system_listeners()
    {
        Bus.LinkEvent(eIgEventType.revive, IgEventSystem.dPLAYER_ID_SYSTEM, _ => heard.Add("system"));
        Bus.FireEvent(eIgEventType.revive, 42, null);
        // Unlinking for an unknown id must neither throw nor register it, which the last assertion
        // confirms.
        Bus.UnlinkEvent(eIgEventType.revive, 42, _ => { });
        Assert.Empty(heard);
        Assert.False(Bus.IsRegistered(42));
    }

    [Fact]
    public void Linking_for_an_unknown_id_registers_it()
    {
        // No AddPlayer call comes first, and a negative id works like any other.
        Bus.LinkEvent(eIgEventType.reloadEnd, -1, _ => heard.Add("craft"));
        Bus.FireEvent(eIgEventType.reloadEnd, -1, null);
        Assert.Equal(["craft"], heard);
    }

    [Theory]
    [InlineData(eIgEventType.attack, "IgEventMsgAttack: init fail")]
    [InlineData(eIgEventType.underAttack, "IgEventMsgUnderAttack: init fail")]
    [InlineData(eIgEventType.dead, "IgEventMsgUnderAttack: init fail")]
    [InlineData(eIgEventType.indoor, "IgEventMsgIndoor: init fail")]
    public void A_wrong_parameter_logs_one_error_and_the_listeners_still_run(eIgEventType type, string error)
    {
        IgEventMsgBase? got = null;
        Bus.LinkEvent(type, 1, m => got = m);
        // A string is neither a hit message nor a bool, so the message falls back to null or
        // false, is still delivered, and the error is logged once.
        Bus.FireEvent(type, 1, "not a hit record");
        Assert.NotNull(got);
        Assert.Equal(1, fw.CountLines(error));
        if (got is IgEventMsgAttack a) Assert.Null(a.hitMessage);
        if (got is IgEventMsgUnderAttack u) Assert.Null(u.hitMessage);
        if (got is IgEventMsgIndoor i) Assert.False(i.isIndoor);
    }

    [Fact]
    public void The_indoor_flag_is_delivered()
    {
        bool? indoor = null;
        Bus.LinkEvent(eIgEventType.indoor, 2, m => indoor = ((IgEventMsgIndoor)m).isIndoor);
        Bus.FireEvent(eIgEventType.indoor, 2, true);
        Assert.True(indoor);
        Assert.Empty(fw.Lines);
    }

    [Fact]
    public void The_same_listener_linked_twice_runs_twice_and_one_unlink_leaves_it_once()
    {
        // Kept in a variable because unlinking needs the same delegate; a second lambda with the
        // same body would not match.
        IgEventDelegate job = _ => heard.Add("job");
        Bus.LinkEvent(eIgEventType.aim, 5, job);
        Bus.LinkEvent(eIgEventType.aim, 5, job);
        Bus.FireEvent(eIgEventType.aim, 5, null);
        Assert.Equal(2, heard.Count);

        Bus.UnlinkEvent(eIgEventType.aim, 5, job);
        Bus.FireEvent(eIgEventType.aim, 5, null);
        Assert.Equal(3, heard.Count);
    }

    [Fact]
    public void A_failing_listener_is_logged_and_the_others_still_run()
    {
        // System listeners run first, so the failing one comes ahead of both the others and would
        // cut them off if its exception escaped.
        Bus.LinkEvent(eIgEventType.gameover, IgEventSystem.dPLAYER_ID_SYSTEM, _ => throw new InvalidOperationException("listener broke"));
        Bus.LinkEvent(eIgEventType.gameover, IgEventSystem.dPLAYER_ID_SYSTEM, _ => heard.Add("system 2nd"));
        Bus.LinkEvent(eIgEventType.gameover, 6, _ => heard.Add("own"));

        Bus.FireEvent(eIgEventType.gameover, 6, null);

        Assert.Equal(["system 2nd", "own"], heard);
        Assert.Equal(1, fw.CountLines("InvalidOperationException: 'listener broke'"));
    }

    [Fact]
    public void A_listener_linking_during_a_firing_changes_only_later_firings()
    {
        Bus.LinkEvent(eIgEventType.reload, 9, _ =>
        {
            heard.Add("first");
            Bus.LinkEvent(eIgEventType.reload, 9, _ => heard.Add("late"));
        });
        // The firing goes through the listeners as they were when it began, so "late" is linked
        // but not heard.
        Bus.FireEvent(eIgEventType.reload, 9, null);
        Assert.Equal(["first"], heard);
    }

    [Fact]
    public void Firing_to_unchanged_listeners_allocates_nothing()
    {
        var bus = Bus;
        int calls = 0;
        IgEventDelegate listener = _ => calls++;
        bus.LinkEvent(eIgEventType.attack, IgEventSystem.dPLAYER_ID_SYSTEM, listener);
        bus.LinkEvent(eIgEventType.attack, 3, listener);
        bus.LinkEvent(eIgEventType.attack, 3, listener);
        bus.LinkEvent(eIgEventType.indoor, 3, listener);
        var hit = new Hit();
        // Boxed once out here, since passing a plain bool would allocate a new box on each call
        // and spoil the count.
        object indoor = true;
        bus.FireEvent(eIgEventType.attack, 3, hit);  // the first firing makes the snapshots and messages
        bus.FireEvent(eIgEventType.indoor, 3, indoor);

        // Counts this thread's allocations only, so tests running in parallel do not disturb the
        // result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
        {
            bus.FireEvent(eIgEventType.attack, 3, hit);
            bus.FireEvent(eIgEventType.indoor, 3, indoor);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // One warm-up round plus 1000 in the loop; each round calls the listener three times for
        // attack (system once, player twice) and once for indoor, 4004 in all.
        Assert.Equal(1001 * 4, calls);
    }

    [Fact]
    public void A_firing_inside_a_listener_leaves_the_outer_message_as_it_was()
    {
        var first = new Hit();
        var second = new Hit();
        var seen = new List<(int player, IHitMessage? hit)>();
        bool nested = false;
        Bus.LinkEvent(eIgEventType.attack, IgEventSystem.dPLAYER_ID_SYSTEM, m =>
        {
            var a = (IgEventMsgAttack)m;
            // Only the first call fires again; without the flag the listener would call itself
            // without end.
            if (!nested)
            {
                nested = true;
                Bus.FireEvent(eIgEventType.attack, 4, second);
            }
            // Read after the nested firing on purpose: if the outer message were reused, this
            // would record player 4 and the second hit twice. The inner call finishes first, so
            // its entry leads the list.
            seen.Add((a.playerId, a.hitMessage));
        });
        Bus.AddPlayer(3);
        Bus.AddPlayer(4);

        Bus.FireEvent(eIgEventType.attack, 3, first);

        Assert.Equal([(4, (IHitMessage?)second), (3, first)], seen);
    }

    [Fact]
    public void The_bus_is_made_on_first_access_with_the_system_id_registered()
    {
        // The constructor has just reset the bus, so this access is the one that creates it.
        var bus = IgEventSystem.I;
        Assert.Equal("(singleton)IgEventSystem", bus.gameObject.name);
        Assert.True(bus.IsRegistered(IgEventSystem.dPLAYER_ID_SYSTEM));
    }
}
