using Kestrune.Battle;
using Kestrune.Framework;

namespace Kestrune.Crafts;

/// <summary>
/// Both ends of "RpcOnCraftEvent" for a player object (<c>AbstractPlayer::OnCraftEvent</c> and
/// <c>RpcOnCraftEvent</c>): a message made here is relayed, never applied here; a received one is
/// checked and handed to the addressed craft of that player.
/// </summary>
public static class CraftEvents
{
    /// <summary>
    /// A message of this client (its sender is the local player) is relayed for <paramref name="player"/>
    /// through <paramref name="relay"/> (the player's connection-checked call); any other is routed.
    /// </summary>
    public static void OnCraftEvent(ICraftOwner player, CraftEventMessageBase message, Action<string, object?[]> relay)
    {
        if (message.senderUserID == CraftEventMessageBase.LocalPlayerId())
        {
            relay(RelayedCalls.RpcOnCraftEvent, message.ToRpcParam());
            return;
        }
        Route(player, message);
    }

    /// <summary>
    /// A received array: a bad one is dropped with a warning, the first from each player; one that claims this client's own
    /// player id is dropped (the server relays to the other clients only, so applying it would replay
    /// our own event, and relaying it would echo it back).
    /// </summary>
    public static bool Receive(ICraftOwner player, object?[]? args)
    {
        var message = CraftEventMessageBase.NewCraftEventMessage(args, out string? fault);
        if (message is null)
        {
            if (PeerFaults.FirstOf(player.playerID, RelayedCalls.RpcOnCraftEvent)) CDebug.LogWarning($"RpcOnCraftEvent from player {player.playerID} dropped: {fault}");
            return false;
        }
        if (message.senderUserID == CraftEventMessageBase.LocalPlayerId()) return false;
        return Route(player, message);
    }

    /// <summary>
    /// Whether a relayed call is a shield's block, and whose client made it: the shooter's client relays the block
    /// for the shield's owner, since only the owner's client pays its gear. So a block made elsewhere is the one
    /// call for a player this client drives that is no echo.
    /// </summary>
    public static bool IsBlock(in RelayedCall call, out int messageSender)
    {
        messageSender = 0;
        if (call.Entry.Name != RelayedCalls.RpcOnCraftEvent
            || CraftEventMessageBase.NewCraftEventMessage(call.Values, out _) is not CraftEventMessageAttackShield { attackShieldEvent: eAttackShieldEvent.Block } block)
            return false;
        messageSender = block.senderUserID;
        return true;
    }

    /// <summary>Mine messages go to the live instance of their throw id, the others to the player's craft of their id.</summary>
    public static bool Route(ICraftOwner player, CraftEventMessageBase message)
    {
        CraftBase? craft = message is CraftEventMessageMine mine
            ? player.GetThrowCraftById(mine.throwCraftID)
            : player.GetCraft(message.craftId);
        if (craft is null) return false;
        craft.OnNetworkMsgTaken(message);
        return true;
    }
}
