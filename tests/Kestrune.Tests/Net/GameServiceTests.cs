/*
 * Checks the game service client in both directions over a loopback connection: calls must leave
 * with the right header and argument bytes, and notifications must reach their listener slots
 * decoded and in order. Reflection supplies the calls and notifications, so the broad tests cover
 * the whole service. Incoming messages take two stages: DecodeUntil lets the socket decode frames
 * and queue the deliveries, and a later host step runs them. The slots are static, so tests that
 * fill them clear them again in a finally block.
 */
using System.Reflection;
using Kestrune.Engine;
using Kestrune.Net;
using Kestrune.Protocol.Game;

namespace Kestrune.Tests.Net;

public class GameServiceTests
{
    /// <summary>
    /// Must stay above the two fields below, because static fields are initialised in textual order
    /// and both read it.
    /// </summary>
    static readonly ServiceReflection Service = new(typeof(GameClientService));
    static readonly MethodInfo[] Calls = Service.Calls;
    static readonly MethodInfo[] Notifications = Service.Notifications;

    [Fact]
    public void Every_call_leaves_with_its_name_type_call_and_its_args_bytes()
    {
        using var f = new SocketFixture();
        var values = new SampleValues();

        // Guards the loop: if reflection found fewer methods, the test would otherwise pass while
        // checking less.
        Assert.Equal(26, Calls.Length);
        for (int i = 0; i < Calls.Length; i++)
        {
            MethodInfo call = Calls[i];
            string name = call.Name[..^"Async".Length];
            object?[] arguments = call.GetParameters().Select(p => values.For(p.ParameterType)).ToArray();

            call.Invoke(f.Client, arguments);
            byte[] frame = f.Peer.ReadFrame();

            var transport = new TByteBufferTransport();
            transport.SetInput(frame);
            TMessage header = new TGameBinaryProtocol(transport).ReadMessageBegin();
            // Sequence ids start at 1 on a new client and rise by one per call, hence i + 1.
            Assert.Equal(new TMessage(name, TMessageType.Call, i + 1), header);
            // What the header read left over is the argument body. For C2G_BattleGiveUp the header
            // takes 4 + 4 + 16 + 4 = 28 bytes of a 29-byte frame, so the slice starts at 28 and
            // holds one byte.
            Assert.Equal(Service.ArgsBytes(call, arguments), frame[(frame.Length - transport.BytesLeft)..]);
        }
    }

    [Fact]
    public void A_call_without_arguments_sends_the_stop_byte_alone()
    {
        using var f = new SocketFixture();

        f.Client.C2G_BattleGiveUpAsync();

        // Compares the whole frame, so any byte besides the header and the stop marker would fail
        // the test.
        Assert.Equal(Wire.Message("C2G_BattleGiveUp", TMessageType.Call, 1), f.Peer.ReadFrame());
    }

    [Fact]
    public void Every_notification_reaches_its_slot_decoded_on_a_later_main_thread_step_in_arrival_order()
    {
        using var f = new SocketFixture();
        var values = new SampleValues();
        var received = new List<(string Name, object?[] Args)>();
        var burst = new List<byte>();
        var sent = new List<byte[]>();
        try
        {
            Assert.Equal(29, Notifications.Length);
            foreach (MethodInfo n in Notifications)
            {
                Service.SetSlot(n.Name, args => received.Add((n.Name, args)));
                TAbstractBase record = Service.NewArgs(n.Name);
                values.Fill(record);
                sent.Add(Wire.Bytes(record));
                // Wire.Frame puts the length in front, because the whole burst goes out in one raw
                // Send and the client has to split it into messages itself.
                burst.AddRange(Wire.Frame(Wire.Notification(n.Name, record)));
            }

            f.Peer.Send(burst.ToArray());
            f.DecodeUntil(() => PendingCount() >= 29, "every notification handed over");
            Assert.Empty(received);  // decoded inside Update; listeners run on a later step only
            f.Host.Step();

            Assert.Equal(Notifications.Select(n => n.Name), received.Select(r => r.Name));
            // Encodes the received arguments again and compares them with the bytes sent, which
            // checks every field without naming any.
            for (int i = 0; i < Notifications.Length; i++)
                Assert.Equal(sent[i], Service.ArgsBytes(Notifications[i], received[i].Args));
            Assert.Empty(f.Reports.All);
        }
        finally
        {
            ClearSlots();
        }
    }

    /// <summary>
    /// The reply is placed between two notifications and answers sequence id 1, the client's first
    /// call. All three are queued before the single step, so a separate route for replies would
    /// show up as a different order.
    /// </summary>
    [Fact]
    public void Replies_and_notifications_of_one_connection_reach_their_handlers_in_arrival_order()
    {
        using var f = new SocketFixture();
        var order = new List<string>();
        try
        {
            GameClientService.NotifyHandler.OnG2C_BattleStartNotify = () => order.Add("start");
            GameClientService.NotifyHandler.OnG2C_BattleAutoStartNotify = _ => order.Add("auto start");
            f.Client.C2G_StartGameAsync().SubscribeSafeNet(_ => order.Add("reply"), _ => order.Add("failure"));

            f.Peer.Send([
                .. Wire.Frame(Wire.Notification("G2C_BattleAutoStartNotify", new GameClientService.G2C_BattleAutoStartNotify_args())),
                .. Wire.Frame(Wire.Reply("C2G_StartGame", 1, new C2G_StartGameResult { Net_err = new NetError() })),
                .. Wire.Frame(Wire.Notification("G2C_BattleStartNotify", new GameClientService.G2C_BattleStartNotify_args())),
            ]);
            f.DecodeUntil(() => PendingCount() >= 3, "all three handed over");
            f.Host.Step();

            Assert.Equal(["auto start", "reply", "start"], order);
        }
        finally
        {
            ClearSlots();
        }
    }

    [Fact]
    public void An_empty_slot_logs_cant_find_listener_once_and_calls_nothing()
    {
        using var f = new SocketFixture();
        // Slots are shared by the whole process, so a listener left by another test would hide the
        // warning.
        ClearSlots();

        f.Peer.SendFrame(Wire.Notification("G2C_PingNotify", new GameClientService.G2C_PingNotify_args { Server_time = 5 }));
        f.Until(() => f.Log.Matching("Can't Find Listener").Length > 0, "the warning");
        // Gives a second warning the chance to appear before the exact comparison.
        f.Pump();

        Assert.Equal(["Net Warning: G2C_PingNotify Can't Find Listener"], f.Log.Matching("Can't Find Listener"));
    }

    /// <summary>
    /// The listener is replaced after decoding but before the step, so "new 3" proves that the slot
    /// is looked up at delivery. The failing listener's message is sent first; its exception is
    /// logged, the next delivery still runs, and the connection reports nothing.
    /// </summary>
    [Fact]
    public void The_slot_is_read_when_the_deferred_call_runs_and_a_failing_listener_does_not_stop_the_next()
    {
        using var f = new SocketFixture();
        var got = new List<string>();
        try
        {
            GameClientService.NotifyHandler.OnG2C_BattleAutoStartNotify = _ => got.Add("old");
            GameClientService.NotifyHandler.OnG2C_DevFlagSetNotify = _ => throw new InvalidOperationException("listener broke");
            f.Peer.SendFrame(Wire.Notification("G2C_DevFlagSetNotify", new GameClientService.G2C_DevFlagSetNotify_args { Dev_flag_bv = 1 }));
            f.Peer.SendFrame(Wire.Notification("G2C_BattleAutoStartNotify", new GameClientService.G2C_BattleAutoStartNotify_args { Remain_second = 3 }));

            f.DecodeUntil(() => PendingCount() >= 2, "both handed over");
            GameClientService.NotifyHandler.OnG2C_BattleAutoStartNotify = s => got.Add("new " + s);
            f.Host.Step();

            Assert.Equal(["new 3"], got);
            Assert.Single(f.Log.Matching("Net Exception: System.InvalidOperationException: listener broke"));
            Assert.Empty(f.Reports.All);
        }
        finally
        {
            ClearSlots();
        }
    }

    /// <summary>
    /// An args record with nothing set still calls its listener, with false for the flag and null
    /// for the list of points. That adds two entries and the second notification one, hence the
    /// wait for three.
    /// </summary>
    [Fact]
    public void Rows_the_message_did_not_carry_arrive_as_defaults()
    {
        using var f = new SocketFixture();
        var got = new List<object?>();
        try
        {
            GameClientService.NotifyHandler.OnG2C_BattleEndNotify = (timeOver, points) => got.AddRange([timeOver, points]);
            GameClientService.NotifyHandler.OnG2C_BattleStartNotify = () => got.Add("started");
            f.Peer.SendFrame(Wire.Notification("G2C_BattleEndNotify", new GameClientService.G2C_BattleEndNotify_args()));
            // An argument-less notification with a body: the body is skipped.
            f.Peer.SendFrame(Wire.Notification("G2C_BattleStartNotify", new GameClientService.G2C_DevFlagSetNotify_args { Dev_flag_bv = 9 }));

            f.Until(() => got.Count == 3, "both notifications");

            Assert.Equal([false, null, "started"], got);
        }
        finally
        {
            ClearSlots();
        }
    }

    /// <summary>
    /// Counts deliveries waiting for the main thread. It serves as a condition only under
    /// DecodeUntil, as a host step empties the queue.
    /// </summary>
    static int PendingCount() => MainThreadDispatcher.Current.PendingCount;

    static void ClearSlots() => Service.ClearSlots();
}
