using Kestrune.Battle;
using Kestrune.Crafts;
using Kestrune.Crafts.Buffs;
using Kestrune.Engine;
using Kestrune.Framework;
using Kestrune.Protocol.Game;

namespace Kestrune.Characters;

// The buffs the map gives (the lucky box's and the backpack's) and the relayed starts of buffs a character does
// not carry in its slots.
public abstract partial class AbstractPlayer : IMapItemBuffs
{
    /// <summary>The most live relayed heal-over-time copies one character may have; a peer cannot pile up more.</summary>
    public const int MaxRelayedRecovers = 4;

    [NonSerialized] readonly List<ContinueRecoverBuff> _relayedRecovers = [];
    [NonSerialized] readonly List<CraftLuckyBoxBuff> _poolBuffs = [];

    /// <summary>A lucky-box buff from the craft pool, used now (started and relayed).</summary>
    public void UseLuckyBoxBuff()
    {
        if (AllocPoolBuff() is not { } buff)
        {
            CDebug.LogWarning("[KESTRUNE-CRAFT] {0}: no lucky-box buff in the pools", name);
            return;
        }
        UseBuffCraftImpl(buff, DateTime.UtcNow.Ticks);
    }

    /// <summary>The backpack's heal over time, started now and relayed.</summary>
    public void UseContinueRecoverBuff() => UseBuffCraftImpl(ContinueRecoverBuff.Make(this), DateTime.UtcNow.Ticks);

    CraftLuckyBoxBuff? AllocPoolBuff()
    {
        _poolBuffs.RemoveAll(b => !b.Exists() || b.owner != (ICraftOwner)this);
        if (!CraftManager.ExistInstance() || CraftManager.I.AllocCraft(this, CRAFT_ID.LUCKYBOX_BUFF, 1) is not CraftLuckyBoxBuff buff) return null;
        _poolBuffs.Add(buff);
        return buff;
    }

    /// <summary>
    /// The craft a relayed buff start of a craft not carried runs on: a new heal-over-time copy (at most
    /// <see cref="MaxRelayedRecovers"/> live ones), or a lucky-box buff from the pool; none for any other id.
    /// </summary>
    protected CraftBase? RelayedBuffFor(CRAFT_ID id)
    {
        switch (id)
        {
            case CRAFT_ID.CONTINUE_RECOVER:
                _relayedRecovers.RemoveAll(b => !b.Exists());
                if (_relayedRecovers.Count >= MaxRelayedRecovers)
                {
                    CDebug.LogWarning("[KESTRUNE-CRAFT] {0}: relayed heal over time dropped: {1} copies run already", name, MaxRelayedRecovers);
                    return null;
                }
                var copy = ContinueRecoverBuff.Make(this);
                _relayedRecovers.Add(copy);
                return copy;
            case CRAFT_ID.LUCKYBOX_BUFF:
                return AllocPoolBuff();
            default:
                return null;
        }
    }

    /// <summary>The running pool buff a relayed end of a craft not carried is for.</summary>
    protected CraftBase? RelayedBuffEnd(CRAFT_ID id)
    {
        if (id != CRAFT_ID.LUCKYBOX_BUFF) return null;
        foreach (var b in _poolBuffs)
            if (b.Exists() && b.craftState == CraftState.craftUsing) return b;
        return null;
    }

    public int RelayedRecoverCount
    {
        get
        {
            _relayedRecovers.RemoveAll(b => !b.Exists());
            return _relayedRecovers.Count;
        }
    }
}
