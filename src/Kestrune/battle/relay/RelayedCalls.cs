using System.Text;

namespace Kestrune.Battle;

/// <summary>
/// The dispatch table of relayed calls: the only names a received call may carry, each bound to its
/// typed receiver. A name off the table reaches no component.
/// </summary>
public static class RelayedCalls
{
    public const string RpcOnNetSerializeView = "RpcOnNetSerializeView";
    public const string RpcOnCraftEvent = "RpcOnCraftEvent";
    public const string RpcOnChangeCraft = "RpcOnChangeCraft";
    public const string RpcOnSubCraftStart = "RpcOnSubCraftStart";
    public const string RpcOnSubCraftEnd = "RpcOnSubCraftEnd";
    public const string RpcOnHPCheat = "RpcOnHPCheat";
    public const string RpcOnStartInvincible = "RpcOnStartInvincible";
    public const string RpcOnEndInvincible = "RpcOnEndInvincible";

    /// <summary>One name of the table: whether it takes the value list, whether only the debug keys let it through, and its receiver.</summary>
    public sealed class Entry(string name, bool takesValues, bool debugOnly, Action<IRelayedCallReceiver, object?[]> invoke, bool lendsValues = false)
    {
        public string Name { get; } = name;

        public bool TakesValues { get; } = takesValues;

        public bool DebugOnly { get; } = debugOnly;

        /// <summary>The receiver reads the values only while it runs and keeps none of them, so they may be reused.</summary>
        public bool LendsValues { get; } = lendsValues;

        internal byte[] Utf8Name { get; } = Encoding.UTF8.GetBytes(name);

        /// <summary>Calls the receiver; a method that takes no values ignores <paramref name="values"/>.</summary>
        public void Invoke(IRelayedCallReceiver receiver, object?[] values) => invoke(receiver, values);
    }

    static readonly Entry[] entries =
    [
        new(RpcOnNetSerializeView, true, false, static (p, v) => p.RpcOnNetSerializeView(v), lendsValues: true),
        new(RpcOnCraftEvent, true, false, static (p, v) => p.RpcOnCraftEvent(v)),
        new(RpcOnChangeCraft, true, false, static (p, v) => p.RpcOnChangeCraft(v)),
        new(RpcOnSubCraftStart, true, false, static (p, v) => p.RpcOnSubCraftStart(v)),
        new(RpcOnSubCraftEnd, true, false, static (p, v) => p.RpcOnSubCraftEnd(v)),
        new(RpcOnHPCheat, true, true, static (p, v) => p.RpcOnHPCheat(v)),
        new(RpcOnStartInvincible, false, false, static (p, _) => p.RpcOnStartInvincible()),
        new(RpcOnEndInvincible, false, false, static (p, _) => p.RpcOnEndInvincible()),
    ];

    public static int Count => entries.Length;

    public static Entry Get(int index) => entries[index];

    /// <summary>The table index of a name given as its UTF-8 bytes, or -1; compares bytes, so nothing is allocated.</summary>
    public static int Find(ReadOnlySpan<byte> utf8Name)
    {
        for (int i = 0; i < entries.Length; i++)
            if (utf8Name.SequenceEqual(entries[i].Utf8Name)) return i;
        return -1;
    }
}
