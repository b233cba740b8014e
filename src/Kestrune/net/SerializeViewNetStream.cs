namespace Kestrune.Net;

/// <summary>
/// The value buffer of the relayed state call "RpcOnNetSerializeView": the writer appends values and
/// hands <see cref="ToArray"/> on as the call's parameters; the reader reads them back in order.
/// </summary>
public sealed class SerializeViewNetStream : ISerializeViewStream
{
    readonly List<object?> objs;
    int idx;

    public SerializeViewNetStream()
    {
        objs = [];
    }

    /// <summary>A buffer over the parameters of a received call (copied), read from the first.</summary>
    public SerializeViewNetStream(IEnumerable<object?> values)
    {
        objs = [.. values];
    }

    public int Count => objs.Count;

    public void SendNext(object? value) => objs.Add(value);

    /// <summary>The next value; past the last one it fails with <see cref="ArgumentOutOfRangeException"/>.</summary>
    public object? ReceiveNext()
    {
        if ((uint)idx >= (uint)objs.Count)
            throw new ArgumentOutOfRangeException(nameof(idx), idx, "No more values in the stream.");
        return objs[idx++];
    }

    public object?[] ToArray() => objs.ToArray();
}
