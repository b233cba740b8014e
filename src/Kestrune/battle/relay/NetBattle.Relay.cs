using System.Collections;
using System.Numerics;
using System.Runtime.CompilerServices;
using Kestrune.Framework;
using Kestrune.Net;
using Kestrune.Protocol.Game;

namespace Kestrune.Battle;

/// <summary>
/// Relayed remote calls: the payload is the method name (7-bit-prefixed UTF-8), the sender's player id
/// (int32), the value count (int32) and each value as its type byte (the codec row) and its bytes, all
/// little-endian. The game server passes it unchanged to the other clients of the room.
/// </summary>
public sealed partial class NetBattle
{
    /// <summary>The longest method name a received call may carry; every name of the table is shorter.</summary>
    public const int MaxMethodNameBytes = 64;

    /// <summary>The deepest nesting of arrays a call may carry, written or read.</summary>
    public const int MaxArrayDepth = 4;

    static SerialInfo[]? types;
    static readonly object BoxedTrue = true;
    static readonly object BoxedFalse = false;

    [ThreadStatic]
    static RelayWriter? sharedWriter;

    /// <summary>The codec table, built on first use; its row index is the type byte.</summary>
    public static IReadOnlyList<SerialInfo> Types => InitTypes();

    /// <summary>Builds the table once; later calls return it unchanged.</summary>
    public static SerialInfo[] InitTypes() => types ??=
    [
        new(SerializeType.Null, static (_, _, _) => { }, static (ref RelayReader _, int _, out object? v) => { v = null; return true; }),
        new(SerializeType.Byte, static (w, v, _) => w.WriteByte((byte)v), static (ref RelayReader r, int _, out object? v) => Box(r.TryReadByte(out byte x), x, out v)),
        new(SerializeType.Short, static (w, v, _) => w.WriteInt16((short)v), static (ref RelayReader r, int _, out object? v) => Box(r.TryReadInt16(out short x), x, out v)),
        new(SerializeType.Integer, static (w, v, _) => w.WriteInt32((int)v), static (ref RelayReader r, int _, out object? v) => Box(r.TryReadInt32(out int x), x, out v)),
        new(SerializeType.Long, static (w, v, _) => w.WriteInt64((long)v), static (ref RelayReader r, int _, out object? v) => Box(r.TryReadInt64(out long x), x, out v)),
        new(SerializeType.Float, static (w, v, _) => w.WriteSingle((float)v), static (ref RelayReader r, int _, out object? v) => Box(r.TryReadSingle(out float x), x, out v)),
        new(SerializeType.Double, static (w, v, _) => w.WriteDouble((double)v), static (ref RelayReader r, int _, out object? v) => Box(r.TryReadDouble(out double x), x, out v)),
        new(SerializeType.String, static (w, v, _) => w.WriteString((string)v), static (ref RelayReader r, int _, out object? v) =>
        {
            bool ok = r.TryReadString(out string? s);
            v = s;
            return ok;
        }),
        new(SerializeType.Boolean, static (w, v, _) => w.WriteByte((bool)v ? (byte)1 : (byte)0), static (ref RelayReader r, int _, out object? v) =>
        {
            bool ok = r.TryReadByte(out byte b);
            v = b != 0 ? BoxedTrue : BoxedFalse;
            return ok;
        }),
        new(SerializeType.Array, WriteArray, ReadArray),
        new(SerializeType.Vector3, static (w, v, _) =>
        {
            var x = (Vector3)v;
            w.WriteSingle(x.X);
            w.WriteSingle(x.Y);
            w.WriteSingle(x.Z);
        }, static (ref RelayReader r, int _, out object? v) =>
        {
            bool ok = r.TryReadSingle(out float x) & r.TryReadSingle(out float y) & r.TryReadSingle(out float z);
            v = ok ? new Vector3(x, y, z) : null;
            return ok;
        }),
        new(SerializeType.Quaternion, static (w, v, _) =>
        {
            var q = (Quaternion)v;
            w.WriteSingle(q.X);
            w.WriteSingle(q.Y);
            w.WriteSingle(q.Z);
            w.WriteSingle(q.W);
        }, static (ref RelayReader r, int _, out object? v) =>
        {
            bool ok = r.TryReadSingle(out float x) & r.TryReadSingle(out float y) & r.TryReadSingle(out float z) & r.TryReadSingle(out float w);
            v = ok ? new Quaternion(x, y, z, w) : null;
            return ok;
        }),
    ];

    static bool Box<T>(bool ok, T x, out object? v) where T : struct
    {
        v = ok ? x : null;
        return ok;
    }

    /// <summary>
    /// The letter for a value's run-time type, first match: the basic kinds (an enumeration counts as its
    /// underlying integer), arrays ('x' for bytes, else 'y'), hash tables, generic dictionaries, vectors,
    /// rotations; anything else (signed bytes, characters, unsigned wider integers, records) is Unknown.
    /// </summary>
    public static SerializeType GetCodeOfType(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        switch (Type.GetTypeCode(type))
        {
            case TypeCode.Boolean: return SerializeType.Boolean;
            case TypeCode.Byte: return SerializeType.Byte;
            case TypeCode.Int16: return SerializeType.Short;
            case TypeCode.Int32: return SerializeType.Integer;
            case TypeCode.Int64: return SerializeType.Long;
            case TypeCode.Single: return SerializeType.Float;
            case TypeCode.Double: return SerializeType.Double;
            case TypeCode.String: return SerializeType.String;
            case TypeCode.Object: break;
            default: return SerializeType.Unknown;
        }
        if (type.IsArray) return type == typeof(byte[]) ? SerializeType.ByteArray : SerializeType.Array;
        // PERF: the vector kinds first; no type is both one of them and a table, and the dictionary test
        // allocates the type's interface list.
        if (type == typeof(Vector3)) return SerializeType.Vector3;
        if (type == typeof(Quaternion)) return SerializeType.Quaternion;
        if (typeof(Hashtable).IsAssignableFrom(type)) return SerializeType.Hashtable;
        if (IsGenericDictionary(type)) return SerializeType.Dictionary;
        return SerializeType.Unknown;
    }

    static bool IsGenericDictionary(Type type)
    {
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(IDictionary<,>)) return true;
        foreach (var i in type.GetInterfaces())
            if (i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IDictionary<,>)) return true;
        return false;
    }

    /// <summary>Writes <paramref name="p"/> as one parameter: its row index, then its value. A kind without a row fails.</summary>
    public static void WriteParam(RelayWriter bw, object? p) => WriteParam(bw, p, 0);

    static void WriteParam(RelayWriter bw, object? p, int depth)
    {
        var table = InitTypes();
        var letter = p is null ? SerializeType.Null : GetCodeOfType(p.GetType());
        // PERF: a linear search of 12 rows, as cheap as a lookup at this size.
        for (int i = 0; i < table.Length; i++)
        {
            if (table[i].typeCode != letter) continue;
            bw.WriteByte((byte)i);
            if (p is not null) table[i].serial(bw, p, depth);
            return;
        }
        throw new TypeInitializationException(p!.GetType().FullName, null);
    }

    static void WriteArray(RelayWriter bw, object value, int depth)
    {
        // A deeper call would be refused by every receiver; a self-containing array would never end.
        if (depth + 1 > MaxArrayDepth)
            throw new InvalidOperationException("A relayed call nests arrays deeper than " + MaxArrayDepth.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".");
        var array = (Array)value;
        bw.WriteInt32(array.Length);
        if (array is object?[] objects)
        {
            for (int i = 0; i < objects.Length; i++) WriteParam(bw, objects[i], depth + 1);
        }
        else
        {
            foreach (object? element in array) WriteParam(bw, element, depth + 1);
        }
    }

    /// <summary>Reads one parameter: its type byte, then its value. False, with the reader's fault, for a bad type byte or bytes.</summary>
    public static bool ReadParam(ref RelayReader br, out object? value) => ReadParam(ref br, 0, out value);

    static bool ReadParam(ref RelayReader br, int depth, out object? value)
    {
        value = null;
        var table = InitTypes();
        if (!br.TryReadByte(out byte type)) return false;
        if (type >= table.Length) return br.Fail("a type byte is 12 or more");
        return table[type].deserial(ref br, depth, out value);
    }

    static bool ReadArray(ref RelayReader br, int depth, out object? value)
    {
        value = null;
        if (depth + 1 > MaxArrayDepth) return br.Fail("arrays nest deeper than 4");
        if (!br.TryReadInt32(out int count)) return false;
        // Every element takes at least its type byte, so a count above the bytes left cannot be honest.
        if (count < 0 || count > br.Remaining) return br.Fail("an array length is negative or above the bytes left");
        var array = count == 0 ? [] : new object?[count];
        for (int i = 0; i < count; i++)
        {
            if (!ReadParam(ref br, depth + 1, out array[i])) return false;
        }
        value = array;
        return true;
    }

    /// <summary>The payload of one call; fails (and nothing is sent) when a value has no row. Allocates only the returned array.</summary>
    public static byte[] BuildPayload(string methodName, int rpcUserIdx, object?[] param) => WriteCall(methodName, rpcUserIdx, param).ToArray();

    // The call into the shared writer, which the caller reads before the next call reuses it.
    static RelayWriter WriteCall(string methodName, int rpcUserIdx, object?[] param)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        ArgumentNullException.ThrowIfNull(param);
        var bw = sharedWriter ??= new RelayWriter();
        bw.Reset();
        bw.WriteString(methodName);
        bw.WriteInt32(rpcUserIdx);
        bw.WriteInt32(param.Length);
        for (int i = 0; i < param.Length; i++) WriteParam(bw, param[i], 0);
        return bw;
    }

    /// <summary>
    /// Reads and checks one received payload: a name of the table (at most 64 bytes), the sender, the
    /// count and the values. Never throws; on failure <paramref name="fault"/> says why. Allocates only the
    /// value array and its values.
    /// </summary>
    public static bool TryReadCall(ReadOnlySpan<byte> payload, out RelayedCall call, out string? fault)
    {
        call = default;
        var br = new RelayReader(payload);
        if (!ReadHeader(ref br, out int method, out int sender) || !ReadValues(ref br, out object?[]? values))
        {
            fault = br.Fault;
            return false;
        }
        call = new RelayedCall(method, sender, values);
        fault = null;
        return true;
    }

    /// <summary>
    /// As <see cref="TryReadCall"/>, but the values of a call whose receiver reads them only while it runs
    /// (<see cref="RelayedCalls.Entry.LendsValues"/>) are read into kept arrays whose boxes and texts are used
    /// again: they are lent until the next lent read, and must not be kept. Main thread only.
    /// </summary>
    public static bool TryReadCallLent(ReadOnlySpan<byte> payload, out RelayedCall call, out string? fault)
    {
        call = default;
        var br = new RelayReader(payload);
        if (!ReadHeader(ref br, out int method, out int sender))
        {
            fault = br.Fault;
            return false;
        }
        object?[]? values;
        bool read = RelayedCalls.Get(method).LendsValues ? ReadLentValues(ref br, out values) : ReadValues(ref br, out values);
        if (!read)
        {
            fault = br.Fault;
            return false;
        }
        call = new RelayedCall(method, sender, values);
        fault = null;
        return true;
    }

    // PERF: the state stream comes from every other player several times a second. Its values are read
    // into one kept array per count; a box is rewritten in place when the value keeps its kind, a text kept
    // when it is the same, a byte or flag is a shared box. Longer lists and nested arrays are read anew.
    const int MaxLentValues = 256;
    static readonly object?[]?[] lentArrays = new object?[MaxLentValues + 1][];
    static readonly object[] byteBoxes = MakeByteBoxes();

    static object[] MakeByteBoxes()
    {
        var boxes = new object[256];
        for (int i = 0; i < boxes.Length; i++) boxes[i] = (byte)i;
        return boxes;
    }

    static bool ReadLentValues(ref RelayReader br, out object?[]? values)
    {
        values = null;
        int start = br.Position;
        if (!br.TryReadInt32(out int count)) return false;
        if (count <= 0 || count > MaxLentValues)
        {
            br.Position = start;
            return ReadValues(ref br, out values);
        }
        if (count > br.Remaining) return br.Fail("the value count is above the bytes left");
        var list = lentArrays[count] ??= new object?[count];
        for (int i = 0; i < count; i++)
        {
            if (!ReadLentParam(ref br, ref list[i])) return false;
        }
        values = list;
        return true;
    }

    static bool ReadLentParam(ref RelayReader br, ref object? slot)
    {
        var table = InitTypes();
        if (!br.TryReadByte(out byte type)) return false;
        if (type >= table.Length) return br.Fail("a type byte is 12 or more");
        switch (table[type].typeCode)
        {
            case SerializeType.Null:
                slot = null;
                return true;
            case SerializeType.Byte:
                if (!br.TryReadByte(out byte b)) return false;
                slot = byteBoxes[b];
                return true;
            case SerializeType.Boolean:
                if (!br.TryReadByte(out byte flag)) return false;
                slot = flag != 0 ? BoxedTrue : BoxedFalse;
                return true;
            case SerializeType.Short:
                return br.TryReadInt16(out short s) && Reuse(ref slot, s);
            case SerializeType.Integer:
                return br.TryReadInt32(out int n) && Reuse(ref slot, n);
            case SerializeType.Long:
                return br.TryReadInt64(out long l) && Reuse(ref slot, l);
            case SerializeType.Float:
                return br.TryReadSingle(out float f) && Reuse(ref slot, f);
            case SerializeType.Double:
                return br.TryReadDouble(out double d) && Reuse(ref slot, d);
            case SerializeType.Vector3:
                return br.TryReadSingle(out float x) & br.TryReadSingle(out float y) & br.TryReadSingle(out float z)
                    && Reuse(ref slot, new Vector3(x, y, z));
            case SerializeType.Quaternion:
                return br.TryReadSingle(out float qx) & br.TryReadSingle(out float qy) & br.TryReadSingle(out float qz) & br.TryReadSingle(out float qw)
                    && Reuse(ref slot, new Quaternion(qx, qy, qz, qw));
            case SerializeType.String:
                if (!br.TryReadUtf8(out ReadOnlySpan<byte> text)) return false;
                if (slot is not string kept || !System.Text.Ascii.Equals(text, kept)) slot = LentText(text);
                return true;
            default:
                return table[type].deserial(ref br, 0, out slot);
        }
    }

    // The texts of the streams (animator names, craft keys) are few; each is made once. Bounded, so a peer
    // that sends ever new texts costs only what it sends.
    const int MaxLentTexts = 128;
    const int MaxLentTextBytes = 64;
    static readonly List<string> lentTexts = [];

    static string LentText(ReadOnlySpan<byte> utf8)
    {
        if (utf8.Length > MaxLentTextBytes) return System.Text.Encoding.UTF8.GetString(utf8);
        foreach (string known in lentTexts)
            if (System.Text.Ascii.Equals(utf8, known)) return known;
        string text = System.Text.Encoding.UTF8.GetString(utf8);
        if (lentTexts.Count < MaxLentTexts && System.Text.Ascii.IsValid(utf8)) lentTexts.Add(text);
        return text;
    }

    // Only boxes made by this decode sit in a lent array with these kinds (bytes and flags are shared, never rewritten).
    static bool Reuse<T>(ref object? slot, T value) where T : struct
    {
        if (slot is T) Unsafe.Unbox<T>(slot) = value;
        else slot = value;
        return true;
    }

    static bool ReadHeader(ref RelayReader br, out int method, out int sender)
    {
        method = -1;
        sender = 0;
        if (!br.TryRead7BitLength(out int n)) return false;
        if (n > MaxMethodNameBytes) return br.Fail("the method name is longer than 64 bytes");
        if (!br.TryTake(n, out var name)) return false;
        if (!System.Text.Unicode.Utf8.IsValid(name)) return br.Fail("the method name is not UTF-8");
        method = RelayedCalls.Find(name);
        if (method < 0) return br.Fail("the method name is not a relayed call");
        return br.TryReadInt32(out sender);
    }

    static bool ReadValues(ref RelayReader br, out object?[]? values)
    {
        values = null;
        if (!br.TryReadInt32(out int count)) return false;
        if (count < 0)
        {
            // A count below 0 reads nothing and still delivers, with an empty list.
            values = [];
            return true;
        }
        if (count == 0) return true;
        if (count > br.Remaining) return br.Fail("the value count is above the bytes left");
        var list = new object?[count];
        for (int i = 0; i < count; i++)
        {
            if (!ReadParam(ref br, 0, out list[i])) return false;
        }
        values = list;
        return true;
    }

    /// <summary>
    /// Sends one relayed call for the player <paramref name="rpcUserIdx"/> (the local player or a bot
    /// driven here). A value without a codec row fails here and nothing leaves; a refusal or a failed
    /// request is only logged, but for the refusal of a relay that crossed the round's end. The callers check
    /// the connection first.
    /// </summary>
    public static void RPC(string methodName, int rpcUserIdx, object?[] param) => SendRelay(WriteCall(methodName, rpcUserIdx, param).Written);

    /// <summary>
    /// The writer of the state stream sent from here (main thread): <see cref="RelayStreamWriter.Begin"/>,
    /// the values, then <see cref="SendRelay"/> of its <see cref="RelayStreamWriter.End"/>.
    /// </summary>
    public static RelayStreamWriter StateStream { get; } = new();

    // PERF: every relay of the own player and its bots goes this way, several times a second each: the
    // payload is written from the caller's bytes into the frame, the reply read in place by one kept
    // callback, and only a failure allocates (its exception and its delivery).
    static readonly AsyncCallback relayReplied = RelayReplied;
    static readonly Action<object?> postedRpcError = static e => RpcError((Exception)e!);

    /// <summary>
    /// Sends one relayed call's payload, copied into the request as it is written. A refusal, a failed
    /// write and a missing connection reach the relay's error handler on a later main-thread step, but for
    /// the refusal of a relay that crossed the round's end. Main thread only.
    /// </summary>
    public static void SendRelay(ReadOnlySpan<byte> payload)
    {
        var client = I.battle;
        if (client is null)
        {
            NetMainThread.Post(postedRpcError, new TTransportException(TTransportException.ExceptionType.NotOpen, "the relay left no game connection"));
            return;
        }
        try
        {
            client.SendBattleRelayedBinary(payload, relayReplied);
        }
        catch (Exception e)
        {
            // A write that cannot start is told on a later main-thread step, as a reply failure would be.
            NetMainThread.Post(postedRpcError, e);
        }
    }

    // The socket's callback: on the main thread with the matched reply, or on an I/O thread when the write
    // failed. It must not throw: the socket would take a throw for a broken frame.
    static void RelayReplied(IAsyncResult result)
    {
        try
        {
            // The reply is read by the client that sent the request (a failed write reports its own socket's loss).
            var client = (GameClientService.Client)result.AsyncState!;
            NetErrorCode code = client.EndBattleRelayedBinary(result, out string? message);
            if (code == NetErrorCode.Success || !ExistInstance()) return;
            // A relay that left before the round's end arrived is refused by a server whose round is over: that is
            // its answer by design, and the end was read before it. Nothing left after that.
            if (I.RoundOver) return;
            // Handed straight on: a refused relay writes no "[Exception]" line of its own.
            NetMainThread.Post(postedRpcError, new NetException(new NetError { Code = code, Msg = message }));
        }
        catch (Exception e)
        {
            NetMainThread.Post(postedRpcError, e);
        }
    }

    static void RpcError(Exception e) => CDebug.LogError("Send RPC Exception : " + TamberoExtension.ExceptionMessage(e));

    /// <summary>The player-state stream: the relayed call "RpcOnNetSerializeView" with these values.</summary>
    public static void SerializeView(int rpcPlayerID, object?[] objs) => RPC(RelayedCalls.RpcOnNetSerializeView, rpcPlayerID, objs);

    /// <summary>
    /// Delivers a checked call to its typed receiver. A call sent without values reaches a disabled player
    /// all the same, after an error line.
    /// </summary>
    public static void RPCCall(IRelayedCallReceiver player, in RelayedCall call)
    {
        ArgumentNullException.ThrowIfNull(player);
        var entry = call.Entry;
        if (call.Values is null)
        {
            if (!player.isActiveAndEnabled) CDebug.LogError(player.name + " : " + entry.Name + " called on a disabled component");
            entry.Invoke(player, []);
            return;
        }
        entry.Invoke(player, call.Values);
    }
}
