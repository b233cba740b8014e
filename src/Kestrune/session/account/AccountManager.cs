using Kestrune.Engine;
using Kestrune.Framework;
using Kestrune.Net;
using Kestrune.Protocol.Game;
using Kestrune.Protocol.Lobby;
using LobbyClassInfo = Kestrune.Protocol.Lobby.ClassInfo;

namespace Kestrune.Session;

/// <summary>
/// The client's one picture of the signed-in player: currencies, levels, classes with their six slots,
/// crafts, items, league, free-gift timer and the sign-in identities. Filled from the sign-in reply and
/// kept current by the callers, which apply request replies through the result operations. Records of
/// replies are kept by reference. Main thread only.
/// </summary>
public sealed partial class AccountManager : TSingleton<AccountManager>
{
    static readonly string[] FacebookReadPermissions = ["public_profile", "email", "user_friends"];

    public string ServerName { get; set; }
    public string GuestID { get; }
    public string CountryCode { get; private set; }
    public string LanguageCode { get; private set; }
    public string PushToken { get; private set; }
    public int AccountLevel { get; set; }
    public int AccountExp { get; set; }
    public readonly ReactiveValue<int> Gold;
    public readonly ReactiveValue<int> Cash;
    public CHARACTER_CLASS CurrentClass { get; set; }

    MyInfo myInfo = new();
    LeagueInfo leagueInfo = new();
    ClanInfo clanInfo = new();

    /// <summary>League standing before the last battle reward: the very record that was current then.</summary>
    public LeagueInfo? leagueInfoPrev { get; set; }

    /// <summary>A copy of the played class's record before the last battle reward (no slots).</summary>
    public ClassInfo? classInfoPrev { get; set; }

    /// <summary>One record per class of the account, in the order of the sign-in reply.</summary>
    public List<ClassInfo> classInfo { get; private set; } = [];

    public List<LobbyCraftInfo> craftInven { get; private set; } = [];

    // Equipped crafts of the sign-in reply the craft-slot table could not place (it may load after the
    // sign-in), in the reply's order; each goes to its slot once the table knows it.
    readonly List<(CHARACTER_CLASS Clz, CRAFT_ID Craft)> unplacedCrafts = [];
    int equipVersion;

    /// <summary>Changes whenever the sign-in or a craft placed late changes the classes' slots.</summary>
    public int EquipVersion
    {
        get
        {
            PlaceUnplacedCrafts();
            return equipVersion;
        }
    }

    /// <summary>The item inventory; none until it is first loaded.</summary>
    public List<InvenItemInfo>? inven { get; private set; }

    // The deadline is kept in UTC on the engine clock; the local form is derived when asked.
    DateTime reciveTimeToFreeGiftUtc;
    public int remainSecondOfFreeGift { get; private set; }
    bool isGetReciveTimeToFreeGift;

    Action? onConnectedCallback;
    Action? onDisconnectedCallback;
    bool isGamePlatformLogined;
    bool isGamePlatformInited;
    bool isFBInited;
    bool localeLoaded;

    public AccountManager()
    {
        Gold = new ReactiveValue<int>(0);
        Cash = new ReactiveValue<int>(0);
        ServerName = "None";
        GuestID = KeyChain.GetGuestID();
        CountryCode = "--";
        LanguageCode = "--";
        PushToken = string.Empty;
        SessionPlatform.Push.Initialize(OnPushIdLoadResult);
        SessionPlatform.Locale.Request(HandleLocaleInfoLoaded);
        PushToken = SessionPlatform.Preferences.GetString(PreferenceKeys.PushToken, string.Empty);
        if (PushToken.Length == 0) SessionPlatform.Push.RequestPushId();
    }

    public string Nick => myInfo.Name ?? string.Empty;
    public string ClanName => clanInfo.Name ?? string.Empty;
    public int LeaguePoint => leagueInfo.Point;
    public LeagueInfo tmpLeagueInfo => leagueInfo;
    public MyInfo tmpMyInfo => myInfo;
    public ClanInfo tmpClanInfo => clanInfo;
    public bool InitedInven => inven is not null;
    public bool IsFBLogined => isFBInited && SessionPlatform.SocialSignIn.IsLoggedIn;
    public bool IsGameplatformInited => isGamePlatformInited;
    public bool IsGamePlatformLogined => isGamePlatformLogined;

    /// <summary>When the next free gift becomes ready, in local time.</summary>
    public DateTime ReciveTimeToFreeGift => reciveTimeToFreeGiftUtc.ToLocalTime();

    void OnPushIdLoadResult(bool succeeded, string id)
    {
        if (!succeeded) return;
        if (string.IsNullOrEmpty(id))
        {
            CDebug.LogError("Failed to get the registration id");
            return;
        }

        PushToken = id;
        SetPrefsString(PreferenceKeys.PushToken, id);
    }

    void HandleLocaleInfoLoaded(string country, string language)
    {
        if (localeLoaded) return;
        localeLoaded = true;
        CountryCode = (country ?? "--").ToUpperInvariant();
        LanguageCode = (language ?? "--").ToUpperInvariant();
    }

    /// <summary>Fills the model from the sign-in reply. The item inventory is kept.</summary>
    public void SetAccountInfo(LoginUserInfo userInfo)
    {
        ArgumentNullException.ThrowIfNull(userInfo);
        var token = GetLoginToken();
        if (token is not null) SessionPlatform.ReportUserId(token.userID);
        CurrentClass = (CHARACTER_CLASS)SessionPlatform.Preferences.GetInt(PreferenceKeys.SelectChar, 0);

        myInfo = userInfo.Base_info ?? new MyInfo();
        AccountLevel = myInfo.Level;
        AccountExp = myInfo.Exp;
        Gold.Value = myInfo.Gold;
        Cash.Value = myInfo.Cash;

        var clan = userInfo.Clan_info;
        unplacedCrafts.Clear();
        equipVersion++;
        var classes = new List<ClassInfo>();
        if (userInfo.Class_info is not null)
        {
            foreach (var c in userInfo.Class_info) classes.Add(Convert(c));
        }

        classInfo = classes;
        craftInven = userInfo.Minimum_craft_list ?? [];
        var league = userInfo.League_info;

        if (clan is null)
        {
            clan = new ClanInfo { Name = "-" };
        }

        if (league is null)
        {
            league = new LeagueInfo { Point = 0, Round = 0, Tier_type = 0 };
        }

        clanInfo = clan;
        leagueInfo = league;
        SessionPlatform.ReportUserName(Nick);
    }

    /// <summary>
    /// A wire class record as the model's record: each equipped craft goes to the position of its own
    /// slot, so a slot the server leaves out stays empty instead of pulling later crafts forward.
    /// </summary>
    ClassInfo Convert(LobbyClassInfo wire)
    {
        var record = new ClassInfo { clz = wire.Class_type, exp = wire.Exp, lv = wire.Level, slots = EmptySlots() };
        if (wire.Equip_slot is null) return record;
        foreach (var craft in wire.Equip_slot)
        {
            if (craft == CRAFT_ID.NONE) continue;
            var slot = SessionPlatform.Tables.GetCraftSlot(craft);
            int i = (int)slot;
            if (i < 0 || i >= ClassInfo.SlotCount)
            {
                LogSystem.LogWarning("[Account] craft {0} of class {1} has no slot yet; equipped once the craft table places it", craft, wire.Class_type);
                unplacedCrafts.Add((wire.Class_type, craft));
                continue;
            }

            if (record.slots[i].craftId != CRAFT_ID.NONE)
            {
                LogSystem.LogWarning("[Account] class {0} lists two crafts for slot {1}; {2} kept", wire.Class_type, slot, record.slots[i].craftId);
                continue;
            }

            record.slots[i].craftId = craft;
        }

        return record;
    }

    static CraftSlotInfo[] EmptySlots()
    {
        var slots = new CraftSlotInfo[ClassInfo.SlotCount];
        for (int i = 0; i < slots.Length; i++) slots[i] = new CraftSlotInfo { slot = (CRAFT_SLOT)i, craftId = CRAFT_ID.NONE };
        return slots;
    }

    /// <summary>The sign-in identity: the social network first, then the game platform, else the guest.</summary>
    public LoginToken? GetLoginToken()
    {
        if (SessionPlatform.SocialSignIn.IsLoggedIn) return GetLoginToken(LoginPlatform.Facebook);
        if (isGamePlatformLogined) return GetLoginToken(LoginPlatform.GooglePlay);
        return GetLoginToken(LoginPlatform.Guest);
    }

    /// <summary>The identity of one sign-in kind; none when that kind is not signed in.</summary>
    public LoginToken? GetLoginToken(LoginPlatform kind)
    {
        switch (kind)
        {
            case LoginPlatform.GameCenter:
            case LoginPlatform.GooglePlay:
                if (!isGamePlatformLogined) return null;
                return new LoginToken { userID = SessionPlatform.GamePlatform.PlayerId, platformType = LoginPlatform.GooglePlay, platformToken = string.Empty };
            case LoginPlatform.Facebook:
                var social = SessionPlatform.SocialSignIn;
                if (!social.IsLoggedIn) return null;
                return new LoginToken { userID = social.AccessTokenUserId, platformType = LoginPlatform.Facebook, platformToken = social.AccessTokenString };
            default:
                return new LoginToken { userID = GuestID, platformType = LoginPlatform.Guest, platformToken = string.Empty };
        }
    }

    /// <summary>Takes an inventory reply: crafts and items both replace what was held.</summary>
    public void SetInventory(C2L_GetInvenItemsResult reply)
    {
        ArgumentNullException.ThrowIfNull(reply);
        craftInven = reply.Craft_info ?? [];
        inven = reply.Item_info ?? [];
    }

    public InvenItemInfo? GetItem(int id)
    {
        if (inven is null) return null;
        foreach (var item in inven)
        {
            if (item.Item_id == id) return item;
        }

        return null;
    }

    /// <summary>Sets an item's count; an item not held is added. Skipped while no inventory is loaded.</summary>
    public void OverwriteItemCount(int id, int count)
    {
        if (inven is null) return;
        var item = GetItem(id);
        if (item is null) inven.Add(new InvenItemInfo { Item_id = id, Count = count });
        else item.Count = count;
    }

    void AddItemCount(int id, int count)
    {
        if (inven is null) return;
        var item = GetItem(id);
        if (item is null) inven.Add(new InvenItemInfo { Item_id = id, Count = count });
        else item.Count += count;
    }

    public bool SetResultFreeGift(C2L_RewardFreeGiftResult r)
    {
        ArgumentNullException.ThrowIfNull(r);
        Gold.Value = r.Result_gold;
        Cash.Value = r.Result_cash;
        OverwriteItemCount(r.Result_item_id, r.Result_item_count);
        return true;
    }

    public void SetResultLetter(C2L_ReceiveLetterResult r)
    {
        ArgumentNullException.ThrowIfNull(r);
        if (r.Receive_item_list is null) return;
        foreach (var item in r.Receive_item_list)
        {
            if (item.Item_id == (int)ITEM_ID.GOLD) Gold.Value += item.Count;
            else if (item.Item_id == (int)ITEM_ID.CASH) Cash.Value += item.Count;
            else AddItemCount(item.Item_id, item.Count);
        }
    }

    public bool SetResultBuyStore(C2L_BuyShopItemResult r)
    {
        ArgumentNullException.ThrowIfNull(r);
        Gold.Value = r.Result_gold;
        Cash.Value = r.Result_cash;
        if (r.Result_item is not null)
        {
            foreach (var item in r.Result_item) OverwriteItemCount(item.Item_id, item.Count);
        }

        return true;
    }

    /// <summary>Applies the making of a craft (an upgrade from level 0).</summary>
    public bool SetResultBuyCraft(C2L_UpgradeCraftResult r)
    {
        ArgumentNullException.ThrowIfNull(r);
        craftInven.RemoveAll(c => c.Craft_id == r.Craft_id);
        craftInven.Add(new LobbyCraftInfo { Craft_id = r.Craft_id, Level = r.Level });
        ApplyUpgradeCost(r);
        return true;
    }

    /// <summary>Applies a craft upgrade; a craft the model does not hold yet is added with the new level.</summary>
    public bool SetResultUpgradeCraft(C2L_UpgradeCraftResult r)
    {
        ArgumentNullException.ThrowIfNull(r);
        var held = GetCraftInInven(r.Craft_id);
        if (held is null) craftInven.Add(new LobbyCraftInfo { Craft_id = r.Craft_id, Level = r.Level });
        else held.Level = r.Level;
        ApplyUpgradeCost(r);
        return true;
    }

    void ApplyUpgradeCost(C2L_UpgradeCraftResult r)
    {
        Gold.Value = r.Result_gold;
        var card = GetItem(r.Card_id);
        if (card is not null) card.Count = r.Card_count;
    }

    public LobbyCraftInfo? GetCraftInInven(CRAFT_ID craft)
    {
        foreach (var c in craftInven)
        {
            if (c.Craft_id == craft) return c;
        }

        return null;
    }

    /// <summary>The current class's card entry for the craft's slot.</summary>
    public InvenItemInfo? GetCardInven(CRAFT_ID craft) => GetCardInven(SessionPlatform.Tables.GetCraftSlot(craft));

    /// <summary>The current class's card entry for a slot; none without an entry or an inventory.</summary>
    public InvenItemInfo? GetCardInven(CRAFT_SLOT slot) => GetItem(CardItemId(slot));

    /// <summary>The card item id of the current class and a slot, whether the card is held or not.</summary>
    public int CardItemId(CRAFT_SLOT slot) => SessionPlatform.Tables.GetCardItemId(CurrentClass, (int)slot + 1);

    public int GetCardInvenCount(CRAFT_SLOT slot) => GetCardInven(slot)?.Count ?? 0;

    public bool IsAvailableGold(int gold) => Gold.Value >= gold;

    public bool IsAvailableCraftCard(CRAFT_ID craft, int count)
    {
        if (count == 0) return true;
        var card = GetCardInven(craft);
        return card is not null && card.Count >= count;
    }

    public bool IsAvailableCraftUpgradeCost(CRAFT_ID craft, int gold, int cardCount) =>
        IsAvailableGold(gold) && IsAvailableCraftCard(craft, cardCount);

    /// <summary>Sets the free gift's ready time to now plus <paramref name="seconds"/> on the engine clock.</summary>
    public void SetRemainSecondOfFreeGift(int seconds)
    {
        isGetReciveTimeToFreeGift = true;
        remainSecondOfFreeGift = seconds;
        reciveTimeToFreeGiftUtc = Time.utcNow.AddSeconds(seconds);
    }

    /// <summary>Time left until the free gift is ready; zero before a ready time is known and once it has passed.</summary>
    public TimeSpan RemainTimeFreeGift()
    {
        if (!isGetReciveTimeToFreeGift) return TimeSpan.Zero;
        var left = reciveTimeToFreeGiftUtc - Time.utcNow;
        return left < TimeSpan.Zero ? TimeSpan.Zero : left;
    }

    /// <summary>A ready time has been received (not: the gift can be taken).</summary>
    public bool isReadyFreeGift() => isGetReciveTimeToFreeGift;

    /// <summary>The record of a class; a detached record (level 1, six empty slots) for a class the account lacks; none for NONE.</summary>
    public ClassInfo? GetClassInfo(CHARACTER_CLASS clz)
    {
        if (clz == CHARACTER_CLASS.NONE) return null;
        var held = FindClass(clz);
        return held ?? new ClassInfo { clz = clz, lv = 1, exp = 0, slots = EmptySlots() };
    }

    ClassInfo? FindClass(CHARACTER_CLASS clz)
    {
        PlaceUnplacedCrafts();
        return FindListed(clz);
    }

    ClassInfo? FindListed(CHARACTER_CLASS clz)
    {
        foreach (var c in classInfo)
        {
            if (c.clz == clz) return c;
        }

        return null;
    }

    /// <summary>Puts each craft the table could not place at sign-in into its slot once it can; a slot filled meanwhile keeps its craft.</summary>
    void PlaceUnplacedCrafts()
    {
        for (int k = 0; k < unplacedCrafts.Count;)
        {
            var (clz, craft) = unplacedCrafts[k];
            int i = (int)SessionPlatform.Tables.GetCraftSlot(craft);
            if (i < 0 || i >= ClassInfo.SlotCount)
            {
                k++;
                continue;
            }

            unplacedCrafts.RemoveAt(k);
            var record = FindListed(clz);
            if (record is null || record.slots[i].craftId != CRAFT_ID.NONE) continue;
            record.slots[i].craftId = craft;
            equipVersion++;
        }
    }

    public ClassInfo? GetCurrentClassInfo() => GetClassInfo(CurrentClass);

    public void SetCurrentClass(CHARACTER_CLASS clz)
    {
        CurrentClass = clz;
        SessionPlatform.Preferences.SetInt(PreferenceKeys.SelectChar, (int)clz);
    }

    /// <summary>Sets a slot in the local model only; the caller tells the server.</summary>
    public void ChangeCraft(CHARACTER_CLASS clz, CRAFT_SLOT slot, CRAFT_ID craft)
    {
        var record = FindClass(clz);
        int i = (int)slot;
        if (record is null || i < 0 || i >= record.slots.Length)
        {
            var failure = new InvalidOperationException("No slot " + slot.ToString() + " for class " + clz.ToString() + ".");
            CDebug.LogError(TamberoExtension.ExceptionMessage(failure));
            return;
        }

        record.slots[i].craftId = craft;
    }

    public void ChangeCraftWithCurrentClass(CRAFT_SLOT slot, CRAFT_ID craft) => ChangeCraft(CurrentClass, slot, craft);

    public CRAFT_ID GetCurrentClassEquippedCraftID(CRAFT_SLOT slot) => GetClassInfo(CurrentClass)?.GetCraftID(slot) ?? CRAFT_ID.NONE;

    /// <summary>
    /// Applies the battle reward and keeps the earlier league record and class values. A reward for a
    /// class the account did not list adds that class, so the level and experience are not lost. A reward
    /// without the league keeps the current one. No reward, or one without a real balance (its gold and
    /// levels unset, a level below 1, a value below 0), changes nothing and logs one line: the earlier
    /// records become the current ones, so the result screens show the account as it stands.
    /// </summary>
    /// <returns>Whether the reward was applied.</returns>
    public bool EndBattleReward(TBattlePlayerRewardInfo? reward)
    {
        if (!CarriesBalance(reward))
        {
            LogSystem.LogWarning("[Account] battle reward refused, the account keeps its values: {0}", reward is null ? "none came" : "it carries no balance");
            var current = GetClassInfo(CurrentClass);
            classInfoPrev = current is null ? null : new ClassInfo { clz = current.clz, lv = current.lv, exp = current.exp };
            leagueInfoPrev = leagueInfo;
            return false;
        }

        AccountLevel = reward.Acct_lv;
        AccountExp = reward.Acct_exp;
        Gold.Value = reward.Result_gold;
        if (reward.Result_inven_list is not null)
        {
            foreach (var item in reward.Result_inven_list) OverwriteItemCount(item.Item_id, item.Count);
        }

        var played = FindClass(CurrentClass);
        if (played is null && CurrentClass != CHARACTER_CLASS.NONE)
        {
            played = GetClassInfo(CurrentClass)!;
            classInfo.Add(played);
        }

        if (played is not null)
        {
            classInfoPrev = new ClassInfo { clz = played.clz, lv = played.lv, exp = played.exp };
            played.lv = reward.Char_lv;
            played.exp = reward.Char_exp;
        }

        leagueInfoPrev = leagueInfo;
        leagueInfo = reward.Result_league ?? leagueInfo;
        return true;
    }

    /// <summary>
    /// A reward's values are totals after the battle, so one that leaves its gold or levels unset, or
    /// holds a level no account has or a negative value, would wipe the account.
    /// </summary>
    static bool CarriesBalance([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] TBattlePlayerRewardInfo? r) =>
        r is not null
        && r.__isset.result_gold && r.__isset.acct_lv && r.__isset.char_lv
        && r.Acct_lv >= 1 && r.Char_lv >= 1
        && r.Result_gold >= 0 && r.Acct_exp >= 0 && r.Char_exp >= 0;

    public void SetNick(string nick) => myInfo.Name = nick;

    /// <summary>Social-network sign-in; <paramref name="onError"/> gets the error text, "Cancelled" for a cancel.</summary>
    public void FacebookInit(Action? onComplete, Action<string>? onError)
    {
        if (isFBInited)
        {
            FBRequestLogin(onComplete, onError);
            return;
        }

        SessionPlatform.SocialSignIn.Init(() =>
        {
            isFBInited = true;
            FBRequestLogin(onComplete, text =>
            {
                isFBInited = false;
                onError?.Invoke(text);
            });
        });
    }

    void FBRequestLogin(Action? onComplete, Action<string>? onError)
    {
        var social = SessionPlatform.SocialSignIn;
        if (social.IsLoggedIn)
        {
            LogSystem.Log("Already Facebook Logined : IsLoggedIn='{0}' IsInitialized='{1}' ID={2}", social.IsLoggedIn, social.IsInitialized, LogText.Secret(social.AccessTokenUserId));
            onComplete?.Invoke();
            return;
        }

        social.LogIn(FacebookReadPermissions, result =>
        {
            if (!string.IsNullOrEmpty(result.Error))
            {
                LogSystem.LogError("Failed Facebook Login : " + result.Error);
                onError?.Invoke(result.Error);
                return;
            }

            if (result.Cancelled)
            {
                LogSystem.Log("Failed Facebook Login Cancelled : " + result.RawResult.Replace('{', '[').Replace('}', ']'));
                onError?.Invoke("Cancelled");
                return;
            }

            LogSystem.Log("Success Facebook Login : IsLoggedIn='{0}' IsInitialized='{1}' ID={2}", social.IsLoggedIn, social.IsInitialized, LogText.Secret(social.AccessTokenUserId));
            onComplete?.Invoke();
            SessionPlatform.Preferences.SetInt(PreferenceKeys.AutoLogin, (int)AutoLoginOpt.Facebook);
        });
    }

    public void FacebookLogout() => SessionPlatform.SocialSignIn.LogOut();

    /// <summary>Game-platform sign-in: subscribes the platform's events once, then connects.</summary>
    public void SnsPlatformInit()
    {
        var platform = SessionPlatform.GamePlatform;
        if (!isGamePlatformInited)
        {
            platform.PlayerConnected += OnGamePlatformConnected;
            platform.PlayerDisconnected += OnGamePlatformDisconnected;
            isGamePlatformInited = true;
        }

        if (platform.IsConnected) OnGamePlatformConnected();
        else platform.Connect();
    }

    void OnGamePlatformConnected()
    {
        isGamePlatformLogined = true;
        onConnectedCallback?.Invoke();
        SessionPlatform.Preferences.SetInt(PreferenceKeys.AutoLogin, (int)AutoLoginOpt.Platform);
        SessionPlatform.GamePlatform.LoadAchievements();
        SessionPlatform.Analytics.LogLogin("GooglePlay", true);
    }

    void OnGamePlatformDisconnected()
    {
        isGamePlatformLogined = false;
        onDisconnectedCallback?.Invoke();
    }

    /// <summary>Installs the current screen's game-platform handlers; empty clears them.</summary>
    public void SetSnsCallback(Action? onConnected, Action? onDisconnected)
    {
        onConnectedCallback = onConnected;
        onDisconnectedCallback = onDisconnected;
    }

    public void SnsLogout() => SessionPlatform.GamePlatform.ClearDefaultAccount();

    public float GetOptionRotationSensitive() => SessionPlatform.Preferences.GetFloat(PreferenceKeys.RotationSensitive, 0.5f);

    public float GetOptionAimSensitive() => SessionPlatform.Preferences.GetFloat(PreferenceKeys.AimSensitive, 0.5f);

    public string GetPrefsString(string key, string defaultValue) => SessionPlatform.Preferences.GetString(key, defaultValue);

    /// <summary>Writes a string preference and saves the store at once.</summary>
    public void SetPrefsString(string key, string value)
    {
        SessionPlatform.Preferences.SetString(key, value);
        SessionPlatform.Preferences.Save();
    }

    /// <summary>Test data only: empty league records.</summary>
    public void TestPromoosCode()
    {
        leagueInfo = new LeagueInfo();
        leagueInfoPrev = new LeagueInfo();
    }
}
