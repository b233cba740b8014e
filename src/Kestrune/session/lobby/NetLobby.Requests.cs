using Kestrune.Net;
using Kestrune.Protocol.Game;
using Kestrune.Protocol.Lobby;

namespace Kestrune.Session;

public sealed partial class NetLobby
{
    public static void LobbyEnter(Action<C2L_LobbyEnterResult>? res, Action<Exception>? err) =>
        I.Send("LobbyEnter", static c => c.C2L_LobbyEnterAsync(), static r => r.Net_err, res, err);

    /// <summary>An absent or empty name is refused at once (nothing is sent); a name of blanks is sent.</summary>
    public static void ChangeNickname(string? nickname, Action<C2L_PlayerNameChangeResult>? res, Action<Exception>? err)
    {
        if (string.IsNullOrEmpty(nickname))
        {
            err?.Invoke(new ArgumentNullException(nameof(nickname), SessionPlatform.Translate("Errors/InvalidNickname") ?? "InvalidNickname"));
            return;
        }

        var data = new TPlayerNameChangeData { Player_name = nickname };
        I.Send("ChangeNickname", c => c.C2L_PlayerNameChangeAsync(data), static r => r.Net_err, res, err);
    }

    public static void RewardFreeGift(bool is_ads, Action<C2L_RewardFreeGiftResult>? res, Action<Exception>? err) =>
        I.Send("RewardFreeGift", c => c.C2L_RewardFreeGiftAsync(is_ads), static r => r.Net_err, res, err);

    /// <summary>Makes (from level 0) or upgrades a craft; the card id is the current class's card of the craft's slot, held or not.</summary>
    public static void UpgradeCraft(CRAFT_ID craftID, int gold, int card, Action<C2L_UpgradeCraftResult>? res, Action<Exception>? err)
    {
        var data = new TUpgradeCraftData
        {
            Craft_id = craftID,
            Need_gold = gold,
            Need_card_count = card,
            Need_card_id = AccountManager.I.CardItemId(SessionPlatform.Tables.GetCraftSlot(craftID)),
        };
        I.Send("UpgradeCraft", c => c.C2L_UpgradeCraftAsync(data), static r => r.Net_err, res, err);
    }

    public static void EquipCraft(CRAFT_ID craftID, CRAFT_SLOT slot, Action<C2L_EquipCraftResult>? res, Action<Exception>? err)
    {
        var data = new TEquipCraftData { Craft_id = craftID, Class_type = AccountManager.I.CurrentClass, Slot = slot };
        I.Send("EquipCraft", c => c.C2L_EquipCraftAsync(data), static r => r.Net_err, res, err);
    }

    public static void BuyShopItem(int shopId, int count, Action<C2L_BuyShopItemResult>? res, Action<Exception>? err)
    {
        var data = new TBuyShopItemData { Shop_id = shopId, Count = count };
        I.Send("BuyShopItem", c => c.C2L_BuyShopItemAsync(data), static r => r.Net_err, res, err);
    }

    public static void BuyIAP(int iapId, Action<C2L_BuyIAPItemResult>? res, Action<Exception>? err)
    {
        var data = new TBuyIAPItemData { Iap_id = iapId };
        I.Send("BuyIAPItem", c => c.C2L_BuyIAPItemAsync(data), static r => r.Net_err, res, err);
    }

    public static void GetInvenList(Action<C2L_GetInvenItemsResult>? res, Action<Exception>? err) =>
        I.Send("GetInvenItems", static c => c.C2L_GetInvenItemsAsync(), static r => r.Net_err, res, err);

    public static void GetAccountInfo(Action<C2L_GetAccountInfoResult>? res, Action<Exception>? err) =>
        I.Send("GetAccountInfo", static c => c.C2L_GetAccountInfoAsync(), static r => r.Net_err, res, err);

    public static void SearchMatch(Action<C2L_SearchMatchResult>? res, Action<Exception>? err) =>
        I.Send("SearchMatch", static c => c.C2L_SearchMatchAsync(), static r => r.Net_err, res, err);

    public static void CancelSearchMatch(Action<C2L_CancelSearchMatchResult>? res, Action<Exception>? err) =>
        I.Send("CancelSearchMatchAsync", static c => c.C2L_CancelSearchMatchAsync(), static r => r.Net_err, res, err);

    public static void GetShopList(Action<C2L_GetShopListResult>? res, Action<Exception>? err) =>
        I.Send("GetShopList", static c => c.C2L_GetShopListAsync(), static r => r.Net_err, res, err);

    /// <summary>No success callback: code 0 ends the request silently.</summary>
    public static void SetOptionPush(bool is_set, Action<Exception>? err) =>
        I.Send<C2L_SetOptionPushResult>("SetOptionPush", c => c.C2L_SetOptionPushAsync(is_set), static r => r.Net_err, null, err);

    /// <summary>No success callback: code 0 ends the request silently.</summary>
    public static void GameWithdraw(Action<Exception>? err) =>
        I.Send<C2L_GameWithdrawResult>("GameWithdraw", static c => c.C2L_GameWithdrawAsync(new TGameWithdrawData()), static r => r.Net_err, null, err);

    /// <summary>With a success callback, for a caller that must know the deletion went through before it says so.</summary>
    public static void GameWithdraw(Action<C2L_GameWithdrawResult>? res, Action<Exception>? err) =>
        I.Send("GameWithdraw", static c => c.C2L_GameWithdrawAsync(new TGameWithdrawData()), static r => r.Net_err, res, err);

    public static void GetLetterList(Action<C2L_GetLetterListResult>? res, Action<Exception>? err) =>
        I.Send("GetLetterList", static c => c.C2L_GetLetterListAsync(), static r => r.Net_err, res, err);

    public static void ReceiveLetter(long letter_idx, Action<C2L_ReceiveLetterResult>? res, Action<Exception>? err) =>
        I.Send("ReceiveLetter", c => c.C2L_ReceiveLetterAsync(letter_idx), static r => r.Net_err, res, err);

    public static void ReceiveAllLetter(Action<C2L_ReceiveLetterResult>? res, Action<Exception>? err) =>
        I.Send("ReceiveAllLetter", static c => c.C2L_ReceiveAllLetterAsync(), static r => r.Net_err, res, err);

    /// <summary>
    /// Links a social-network or game-platform identity to the signed-in account. The server links only
    /// an identity signed in on this connection: the platform sign-in goes first, and the join carries
    /// the access token it issued as its proof.
    /// </summary>
    public static void PlatformJoin(string userId, AccountManager.LoginPlatform platform, string token, Action<C2L_PlatformJoinResult>? res, Action<Exception>? err)
    {
        var net = I;
        net.PlatformLogin(userId, platform, token, reply =>
        {
            var data = PlatformLoginData(userId, platform, reply.Access_token ?? string.Empty);
            net.Send("C2L_PlatformJoin", c => c.C2L_PlatformJoinAsync(data), static r => r.Net_err, res, err);
        }, e => err?.Invoke(e is NetException ? new NetException("the platform sign-in for the link was refused", NetErrorCode.PlatformJoinFailed) : e));
    }

    /// <summary>Sends nothing; neither callback ever runs.</summary>
    public static void C2L_MakeCustomRoom(Action<C2L_MakeCustomRoomResult>? res, Action<Exception>? err) { }
}
