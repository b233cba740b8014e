using Kestrune.Framework;
using Kestrune.Net;

namespace Kestrune.Protocol.Game;

/// <summary>
/// The game connection's notification processor. The relayed call, which every other player of a round sends
/// many times a second, is read into a reused record and handed to the main thread without a closure; every
/// other notification goes the generated way. Delivery is as the handler's: a later main-thread step, the slot
/// read when it runs, an empty slot a warning, a throwing listener logged.
/// </summary>
public sealed class BattleNotifyProcessor : GameClientService.Processor
{
    const string RelayName = nameof(GameClientService.Iface.G2C_BattleRelayedBinaryNotify);

    // Records and payload arrays kept for reuse; bounded, so a burst costs memory only while it lasts.
    const int MaxKeptNotices = 64;
    const int MaxKeptArrays = 64;
    const int MaxKeptArrayBytes = 4096;

    static readonly object gate = new();
    static readonly Stack<RelayNotice> keptNotices = new();
    static readonly Dictionary<int, Stack<byte[]>> keptArrays = [];
    static int keptArrayCount;
    static readonly Func<int, byte[]> takeArray = TakeArray;
    static readonly Action<object?> deliver = static n => ((RelayNotice)n!).Deliver();

    /// <summary>
    /// The listener that reads the relay record only while it runs and keeps nothing of it (neither the record
    /// nor its bytes): after it the record is used again. What any other listener in the slot is given stays its own.
    /// Main thread only.
    /// </summary>
    public static Action<int, TBattleRelayedBinaryPayload?>? InPlaceRelayListener { get; set; }

    public BattleNotifyProcessor(GameClientService.Iface iface)
        : base(iface)
    {
        processMap_[RelayName] = G2C_BattleRelayedBinaryNotify_Pooled;
    }

    void G2C_BattleRelayedBinaryNotify_Pooled(int seqid, TProtocol iprot, TProtocol oprot)
    {
        RelayNotice notice = TakeNotice();
        try
        {
            notice.Read(iprot);
            iprot.ReadMessageEnd();
        }
        catch
        {
            notice.Recycle();
            throw;
        }
        NetMainThread.Post(deliver, notice);
    }

    static RelayNotice TakeNotice()
    {
        lock (gate)
            return keptNotices.TryPop(out RelayNotice? kept) ? kept : new RelayNotice();
    }

    static byte[] TakeArray(int length)
    {
        lock (gate)
        {
            if (keptArrays.TryGetValue(length, out Stack<byte[]>? arrays) && arrays.TryPop(out byte[]? kept))
            {
                keptArrayCount--;
                return kept;
            }
        }
        return length == 0 ? [] : new byte[length];
    }

    static void GiveArray(byte[] array)
    {
        if (array.Length == 0 || array.Length > MaxKeptArrayBytes)
            return;
        lock (gate)
        {
            if (keptArrayCount >= MaxKeptArrays)
                return;
            if (!keptArrays.TryGetValue(array.Length, out Stack<byte[]>? arrays))
                keptArrays[array.Length] = arrays = new Stack<byte[]>();
            arrays.Push(array);
            keptArrayCount++;
        }
    }

    /// <summary>One received relay, read as the generated record reads it: a field it did not carry is 0 or null.</summary>
    sealed class RelayNotice
    {
        int playerId;
        TBattleRelayedBinaryPayload? payload;
        readonly TBattleRelayedBinaryPayload record = new();

        public void Read(TProtocol iprot)
        {
            playerId = 0;
            payload = null;
            iprot.IncrementRecursionDepth();
            try
            {
                iprot.ReadStructBegin();
                while (true)
                {
                    TField field = iprot.ReadFieldBegin();
                    if (field.Type == TType.Stop)
                        break;
                    if (field.ID == -1 && field.Type == TType.I32)
                        playerId = iprot.ReadI32();
                    else if (field.ID == -2 && field.Type == TType.Struct)
                        ReadPayload(iprot);
                    else
                        TProtocolUtil.Skip(iprot, field.Type);
                    iprot.ReadFieldEnd();
                }
                iprot.ReadStructEnd();
            }
            finally
            {
                iprot.DecrementRecursionDepth();
            }
        }

        void ReadPayload(TProtocol iprot)
        {
            // A second payload field replaces the first, as in the generated record.
            ReleaseBytes();
            payload = record;
            iprot.IncrementRecursionDepth();
            try
            {
                iprot.ReadStructBegin();
                while (true)
                {
                    TField field = iprot.ReadFieldBegin();
                    if (field.Type == TType.Stop)
                        break;
                    if (field.ID == -1 && field.Type == TType.String)
                    {
                        ReleaseBytes();
                        record.Payload = iprot.ReadBinary(takeArray);
                    }
                    else
                    {
                        TProtocolUtil.Skip(iprot, field.Type);
                    }
                    iprot.ReadFieldEnd();
                }
                iprot.ReadStructEnd();
            }
            finally
            {
                iprot.DecrementRecursionDepth();
            }
        }

        public void Deliver()
        {
            var listener = GameClientService.NotifyHandler.OnG2C_BattleRelayedBinaryNotify;
            try
            {
                if (listener == null)
                    LogNet.LogWarning("{0} Can't Find Listener", RelayName);
                else
                    listener(playerId, payload);
            }
            catch (Exception e)
            {
                LogNet.LogException(e);
            }
            finally
            {
                // Any other listener may keep the record: it stays with it, and the next relay gets a new one.
                if (listener == null || listener == InPlaceRelayListener)
                    Recycle();
            }
        }

        public void Recycle()
        {
            ReleaseBytes();
            payload = null;
            lock (gate)
            {
                if (keptNotices.Count < MaxKeptNotices)
                    keptNotices.Push(this);
            }
        }

        void ReleaseBytes()
        {
            if (record.Payload is { } bytes)
                GiveArray(bytes);
            record.Payload = null;
            record.__isset.payload = false;
        }
    }
}
