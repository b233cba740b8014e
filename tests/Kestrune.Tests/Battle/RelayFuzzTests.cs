/*
 * Damages valid payloads at random and feeds them to NetBattle.TryReadCall, measuring the bytes
 * allocated by each read. A refused payload must come with a reason; an accepted one goes on
 * through NetBattle.RPCCall to a Recorder, which notes the method reached. The type setup and one
 * read run before the loop, so that their one-time cost stays out of the measurements. The random
 * sequence is fixed, so a failing payload number can be reached again.
 */
using System.Numerics;
using Kestrune.Battle;

namespace Kestrune.Tests.Battle;

/// <summary>Mutated relayed payloads, from a fixed seed: the reader never throws, delivers only names of the table and allocates in proportion to the payload.</summary>
public sealed class RelayFuzzTests
{
    /// <summary>
    /// Stands in for a character without needing a scene object. Each method adds its own table
    /// name, so the set shows where RPCCall really went and not which name the payload claimed.
    /// </summary>
    sealed class Recorder : IRelayedCallReceiver
    {
        public readonly HashSet<string> Reached = [];

        public string name => "fuzz";

        public bool isActiveAndEnabled => true;

        public void RpcOnNetSerializeView(object?[] values) => Reached.Add(RelayedCalls.RpcOnNetSerializeView);

        public void RpcOnCraftEvent(object?[] values) => Reached.Add(RelayedCalls.RpcOnCraftEvent);

        public void RpcOnChangeCraft(object?[] values) => Reached.Add(RelayedCalls.RpcOnChangeCraft);

        public void RpcOnSubCraftStart(object?[] values) => Reached.Add(RelayedCalls.RpcOnSubCraftStart);

        public void RpcOnSubCraftEnd(object?[] values) => Reached.Add(RelayedCalls.RpcOnSubCraftEnd);

        public void RpcOnHPCheat(object?[] values) => Reached.Add(RelayedCalls.RpcOnHPCheat);

        /// <summary>
        /// The two invincible calls take no argument, so RPCCall has to tell them apart from the
        /// methods that receive the value list.
        /// </summary>
        public void RpcOnStartInvincible() => Reached.Add(RelayedCalls.RpcOnStartInvincible);

        public void RpcOnEndInvincible() => Reached.Add(RelayedCalls.RpcOnEndInvincible);
    }

    /// <summary>
    /// Together these cover a flat list of mixed values, one array holding everything, arrays three
    /// deep, and no values at all. Mutate works on a copy, so they stay intact for the whole run.
    /// </summary>
    static readonly byte[][] Seeds =
    [
        NetBattle.BuildPayload(RelayedCalls.RpcOnNetSerializeView, 4,
            [new Vector3(1, 2, 3), new Quaternion(0, 0.7f, 0, 0.7f), (byte)2, 0.5f, 1.25f, true, false, (short)3, new object?[] { "drone", new Vector3(4, 5, 6) }]),
        NetBattle.BuildPayload(RelayedCalls.RpcOnCraftEvent, -3, [new object?[] { 23, 4, -3, 1, 17, new Vector3(1, 1, 1), new Quaternion(0, 0, 0, 1), null, 636000000000000000L, 2.5 }]),
        NetBattle.BuildPayload(RelayedCalls.RpcOnChangeCraft, 2, [new object?[] { new object?[] { new object?[] { "가", 1 } } }]),
        NetBattle.BuildPayload(RelayedCalls.RpcOnEndInvincible, 9, []),
    ];

    // A payload after one to three random edits: a byte set, a bit flipped, an int32 written, bytes cut or added.
    static byte[] Mutate(Random rng)
    {
        var bytes = new List<byte>(Seeds[rng.Next(Seeds.Length)]);
        int edits = 1 + rng.Next(3);
        // A cut at index 0 leaves nothing to edit, and indexing the empty list would throw; the
        // loop then stops and an empty payload goes to the reader.
        for (int e = 0; e < edits && bytes.Count > 0; e++)
        {
            int at = rng.Next(bytes.Count);
            switch (rng.Next(6))
            {
                case 0: bytes[at] = (byte)rng.Next(256); break;
                case 1: bytes[at] ^= (byte)(1 << rng.Next(8)); break;
                case 2:
                    // -1 and int.MaxValue are there to land on counts and lengths, as are the
                    // small numbers from -5 to 299, which may come close to a believable size.
                    int value = rng.Next(4) switch { 0 => -1, 1 => int.MaxValue, 2 => rng.Next(-5, 300), _ => rng.Next() };
                    // Lowest byte first, as the format has it: 299 becomes 2B 01 00 00. Near the
                    // end only the bytes that fit are overwritten, so this edit never changes the
                    // length.
                    for (int i = 0; i < 4 && at + i < bytes.Count; i++) bytes[at + i] = (byte)(value >> (8 * i));
                    break;
                case 3: bytes.RemoveRange(at, bytes.Count - at); break;
                case 4: bytes.RemoveAt(at); break;
                default: bytes.Insert(at, (byte)rng.Next(256)); break;
            }
        }
        return [.. bytes];
    }

    [Fact]
    public void A_hundred_thousand_mutated_payloads_neither_throw_nor_reach_a_name_off_the_table_nor_allocate_beyond_their_size()
    {
        var rng = new Random(20261226);
        var receiver = new Recorder();
        int accepted = 0;
        NetBattle.InitTypes();
        NetBattle.TryReadCall(Seeds[0], out _, out _);  // warm

        for (int n = 0; n < 100_000; n++)
        {
            var payload = Mutate(rng);
            // Taken after Mutate, so the list and array made there are not charged to the reader.
            // The counter belongs to this thread, which keeps tests running in parallel out of it.
            long before = GC.GetAllocatedBytesForCurrentThread();
            bool ok = NetBattle.TryReadCall(payload, out var call, out string? fault);
            // Read before the assertion below builds its message. For a 27-byte payload the limit
            // is 16 * 27 + 256 = 688 bytes, so a forged length cannot make the reader reserve a
            // large array unnoticed.
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

            // Every value takes at least one byte and costs at most a box and an array slot.
            Assert.True(allocated <= 16L * payload.Length + 256, $"payload {n} of {payload.Length} bytes allocated {allocated} bytes");
            if (!ok)
            {
                Assert.False(string.IsNullOrEmpty(fault));
                continue;
            }
            accepted++;
            // Method is an index into the table of relayed calls, checked before RPCCall uses it.
            Assert.InRange(call.Method, 0, RelayedCalls.Count - 1);
            NetBattle.RPCCall(receiver, call);
        }

        // Both outcomes must occur; if all payloads were refused or all accepted, the checks above
        // would have tested one branch only.
        Assert.InRange(accepted, 1, 99_999);
        // The first argument is the allowed superset. Methods that no mutation reached are fine, a
        // name outside the table is not.
        Assert.Subset(new HashSet<string>
        {
            RelayedCalls.RpcOnNetSerializeView, RelayedCalls.RpcOnCraftEvent, RelayedCalls.RpcOnChangeCraft, RelayedCalls.RpcOnSubCraftStart,
            RelayedCalls.RpcOnSubCraftEnd, RelayedCalls.RpcOnHPCheat, RelayedCalls.RpcOnStartInvincible, RelayedCalls.RpcOnEndInvincible,
        }, receiver.Reached);
    }
}
