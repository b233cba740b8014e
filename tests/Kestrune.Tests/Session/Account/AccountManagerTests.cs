/*
 * Tests the account model, which holds the player's name, currencies, classes with six equipment
 * slots each, crafts, items and league. SignedIn builds one from SignInReply, and the later
 * numbers start from that reply: account level 3, 500 gold, 7 cash, SILENT_HUNTER at level 2 with
 * 5 experience, and league tier type 101. The tests then feed in server replies and read the model
 * back. Its outside services are static properties of SessionPlatform, so a test that swaps one
 * must do it before the account reads it, often already in the constructor.
 */
using Kestrune.Net;
using Kestrune.Protocol.Game;
using Kestrune.Protocol.Lobby;
using Kestrune.Session;
using LobbyClassInfo = Kestrune.Protocol.Lobby.ClassInfo;

namespace Kestrune.Tests.Session;

public sealed class AccountManagerTests : IDisposable
{
    readonly SessionFixture fx = new();

    /// <summary>
    /// Field initializers run before this body, so the fixture is set up first and these tables
    /// replace whatever it put there. xUnit makes a new instance for each test, which gives each
    /// one fresh tables.
    /// </summary>
    public AccountManagerTests() => SessionPlatform.Tables = new FakeTables();

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Null leaves Equip_slot out of the reply, while no arguments send an empty list; the model
    /// has to cope with both. The clan, the league and the craft list are always filled, and tests
    /// that need them missing clear them afterwards.
    /// </summary>
    static LoginUserInfo SignInReply(params CRAFT_ID[]? equipped) => new()
    {
        Base_info = new MyInfo { Name = "Kim", Level = 3, Exp = 40, Gold = 500, Cash = 7 },
        Clan_info = new ClanInfo { Name = "Owls" },
        League_info = new LeagueInfo { Tier_type = 101, Point = 30 },
        Class_info = [new LobbyClassInfo { Class_type = CHARACTER_CLASS.SILENT_HUNTER, Level = 2, Exp = 5, Equip_slot = equipped is null ? null : [.. equipped] }],
        Minimum_craft_list = [new LobbyCraftInfo { Craft_id = CRAFT_ID.BOW, Level = 1 }],
    };

    static AccountManager SignedIn(params CRAFT_ID[]? equipped)
    {
        var account = new AccountManager();
        account.SetAccountInfo(SignInReply(equipped));
        return account;
    }

    /// <summary>
    /// Checks the shape on each read: there are six entries and entry i belongs to slot i. The
    /// returned ids are therefore in slot order, and comparing them with a list also checks where
    /// each craft sits.
    /// </summary>
    static CRAFT_ID[] SlotsOf(AccountManager account, CHARACTER_CLASS clz = CHARACTER_CLASS.SILENT_HUNTER)
    {
        var record = account.GetClassInfo(clz)!;
        Assert.Equal(6, record.slots.Length);
        for (int i = 0; i < 6; i++) Assert.Equal((CRAFT_SLOT)i, record.slots[i].slot);
        return Array.ConvertAll(record.slots, s => s.craftId);
    }

    [Theory]
    [InlineData(new[] { CRAFT_ID.BOW, CRAFT_ID.HYPER_STEALTH, CRAFT_ID.INFRARED_SENSOR, CRAFT_ID.SNIPER_RIFLE, CRAFT_ID.MORPHINE, CRAFT_ID.FLUOROSCOPE })]
    [InlineData(new[] { CRAFT_ID.FLUOROSCOPE, CRAFT_ID.SNIPER_RIFLE, CRAFT_ID.BOW, CRAFT_ID.MORPHINE, CRAFT_ID.INFRARED_SENSOR, CRAFT_ID.HYPER_STEALTH })]
    public void Six_crafts_in_any_order_sit_at_their_own_slot(CRAFT_ID[] equipped)
    {
        // Both rows expect the same result, although the second sends the crafts mixed up: the
        // slot table decides the place, not the position in the list.
        var account = SignedIn(equipped);

        Assert.Equal(
            [CRAFT_ID.BOW, CRAFT_ID.HYPER_STEALTH, CRAFT_ID.INFRARED_SENSOR, CRAFT_ID.SNIPER_RIFLE, CRAFT_ID.MORPHINE, CRAFT_ID.FLUOROSCOPE],
            SlotsOf(account));
    }

    [Fact]
    public void A_skipped_slot_stays_empty_and_later_crafts_keep_their_slot()
    {
        // The server leaves CRAFT2 and ITEM1 out: sorting by position would move SNIPER_RIFLE to CRAFT3.
        var account = SignedIn(CRAFT_ID.SNIPER_RIFLE, CRAFT_ID.BOW, CRAFT_ID.FLUOROSCOPE);

        // SNIPER_RIFLE comes first in the reply and still lands at index 3, which is CRAFT4. The
        // slots nobody fills hold NONE; they are not closed up.
        Assert.Equal([CRAFT_ID.BOW, CRAFT_ID.NONE, CRAFT_ID.NONE, CRAFT_ID.SNIPER_RIFLE, CRAFT_ID.NONE, CRAFT_ID.FLUOROSCOPE], SlotsOf(account));
        Assert.Equal(CRAFT_ID.SNIPER_RIFLE, account.GetCurrentClassEquippedCraftID(CRAFT_SLOT.CRAFT4));
        Assert.Equal(CRAFT_ID.NONE, account.GetCurrentClassEquippedCraftID(CRAFT_SLOT.CRAFT3));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_empty_or_absent_equipped_list_gives_six_empty_slots(bool absent)
    {
        // The null goes through params as a null array, not as an array holding one null, so the
        // reply really has no list.
        var account = SignedIn(absent ? null : []);

        Assert.All(SlotsOf(account), c => Assert.Equal(CRAFT_ID.NONE, c));
    }

    [Fact]
    public void More_than_six_crafts_keep_one_per_slot_and_drop_crafts_without_a_slot()
    {
        // Eight crafts come in and six stay. BOW_MARKS_MAN and EMP_DRONE are the two that fall
        // out, and neither pushes another craft from its place.
        var account = SignedIn(CRAFT_ID.BOW, CRAFT_ID.BOW_MARKS_MAN, CRAFT_ID.HYPER_STEALTH, CRAFT_ID.INFRARED_SENSOR,
            CRAFT_ID.SNIPER_RIFLE, CRAFT_ID.MORPHINE, CRAFT_ID.FLUOROSCOPE, CRAFT_ID.EMP_DRONE);

        Assert.Equal([CRAFT_ID.BOW, CRAFT_ID.HYPER_STEALTH, CRAFT_ID.INFRARED_SENSOR, CRAFT_ID.SNIPER_RIFLE, CRAFT_ID.MORPHINE, CRAFT_ID.FLUOROSCOPE], SlotsOf(account));
    }

    [Fact]
    public void Sign_in_fills_the_model_and_keeps_the_reply_records()
    {
        // The current class comes from this preference and not from the reply: 2 selects
        // PYRO_MANIAC, although the reply lists only SILENT_HUNTER.
        fx.Preferences.SetInt(PreferenceKeys.SelectChar, 2);
        var reply = SignInReply();
        var account = new AccountManager();
        account.SetAccountInfo(reply);

        Assert.Equal("Kim", account.Nick);
        Assert.Equal(3, account.AccountLevel);
        Assert.Equal(500, account.Gold.Value);
        Assert.Equal(7, account.Cash.Value);
        Assert.Equal(CHARACTER_CLASS.PYRO_MANIAC, account.CurrentClass);
        // The model holds the reply's own records, not copies, so a later change to such a record
        // shows in the account as well.
        Assert.Same(reply.League_info, account.tmpLeagueInfo);
        Assert.Same(reply.Base_info, account.tmpMyInfo);
        Assert.Same(reply.Minimum_craft_list, account.craftInven);
    }

    [Fact]
    public void Without_clan_and_league_the_model_shows_a_dash_and_a_set_empty_standing()
    {
        var reply = SignInReply();
        reply.Clan_info = null;
        reply.League_info = null;
        var account = new AccountManager();
        account.SetAccountInfo(reply);

        Assert.Equal("-", account.ClanName);
        var league = account.tmpLeagueInfo;
        Assert.Equal((0, 0, 0), (league.Tier_type, (int)league.Round, league.Point));
        Assert.True(league.__isset.tier_type && league.__isset.round && league.__isset.point);
    }

    [Fact]
    public void A_second_sign_in_replaces_the_crafts_and_keeps_the_loaded_inventory()
    {
        var account = SignedIn();
        // This also replaces the craft list with an empty one, so the crafts found after the
        // second sign-in can only come from that reply.
        account.SetInventory(new C2L_GetInvenItemsResult { Craft_info = [], Item_info = [new InvenItemInfo { Item_id = 100001, Count = 4 }] });
        var again = SignInReply();
        again.Minimum_craft_list = [new LobbyCraftInfo { Craft_id = CRAFT_ID.SNIPER_RIFLE, Level = 2 }];

        account.SetAccountInfo(again);

        Assert.Same(again.Minimum_craft_list, account.craftInven);
        Assert.Equal(4, account.GetItem(100001)!.Count);
    }

    [Fact]
    public void Mail_adds_gold_cash_and_item_counts()
    {
        var account = SignedIn();
        // The inventory has to be loaded first, because item changes are left out until it is.
        account.SetInventory(new C2L_GetInvenItemsResult { Item_info = [new InvenItemInfo { Item_id = 100002, Count = 5 }] });

        // Two ids in the mail are currencies and are added to the balances: 9999 is gold, 500 +
        // 150 = 650, and 9998 is cash, 7 + 2 = 9. Other ids are items: 100002 goes from 5 to 8,
        // and 12, not held before, gets a new entry with 1.
        account.SetResultLetter(new C2L_ReceiveLetterResult
        {
            Receive_item_list =
            [
                new InvenItemInfo { Item_id = 9999, Count = 150 },
                new InvenItemInfo { Item_id = 9998, Count = 2 },
                new InvenItemInfo { Item_id = 100002, Count = 3 },
                new InvenItemInfo { Item_id = 12, Count = 1 },
            ],
        });

        Assert.Equal(650, account.Gold.Value);
        Assert.Equal(9, account.Cash.Value);
        Assert.Equal(8, account.GetItem(100002)!.Count);
        Assert.Equal(1, account.GetItem(12)!.Count);
    }

    [Fact]
    public void Item_changes_wait_for_the_inventory_but_currencies_do_not()
    {
        var account = SignedIn();

        // Result_gold is the new balance and not a gain: the gold becomes 900, not 500 + 900. This
        // differs from mail, where the counts are added.
        account.SetResultFreeGift(new C2L_RewardFreeGiftResult { Result_gold = 900, Result_cash = 1, Result_item_id = 12, Result_item_count = 3 });

        Assert.Equal(900, account.Gold.Value);
        // The inventory stays null and is not created from the gift, so a half-filled one cannot
        // pass for the loaded one.
        Assert.Null(account.inven);
        Assert.Null(account.GetItem(12));
    }

    /// <summary>
    /// The check asks whether the held count reaches the needed one: 2 held are enough for 2 but
    /// not for 3. Needing 0 passes even without the card, and a card with no entry counts as 0.
    /// </summary>
    [Theory]
    [InlineData(0, false, true)]
    [InlineData(1, false, false)]
    [InlineData(2, true, true)]
    [InlineData(3, true, false)]
    public void Craft_card_check(int needed, bool holdsTwo, bool expected)
    {
        var account = SignedIn();
        // The SILENT_HUNTER card of the CRAFT2 slot is item 100001.
        account.SetInventory(new C2L_GetInvenItemsResult { Item_info = holdsTwo ? [new InvenItemInfo { Item_id = 100001, Count = 2 }] : [] });

        Assert.Equal(expected, account.IsAvailableCraftCard(CRAFT_ID.HYPER_STEALTH, needed));
    }

    [Fact]
    public void Free_gift_timer_follows_the_engine_clock()
    {
        var account = SignedIn();
        // Before the server has given a time, the rest is already zero but the gift is not ready,
        // so a zero rest alone must not be read as ready.
        Assert.Equal(TimeSpan.Zero, account.RemainTimeFreeGift());
        Assert.False(account.isReadyFreeGift());

        account.SetRemainSecondOfFreeGift(10);
        // Advancing the clock takes effect with the next frame, hence the Step. 10 - 4 leaves 6
        // seconds, and the range allows for the time the stepped frame itself takes.
        fx.Framework.Clock.AdvanceSeconds(4);
        fx.Framework.Host.Step();
        Assert.InRange(account.RemainTimeFreeGift().TotalSeconds, 5.9, 6.0);

        // 34 seconds have now passed of 10; the rest stops at zero instead of going negative.
        fx.Framework.Clock.AdvanceSeconds(30);
        fx.Framework.Host.Step();
        Assert.Equal(TimeSpan.Zero, account.RemainTimeFreeGift());
        Assert.True(account.isReadyFreeGift());
    }

    [Fact]
    public void A_made_craft_replaces_its_entry_and_an_upgrade_of_a_craft_not_held_adds_it()
    {
        var account = SignedIn();
        account.SetInventory(new C2L_GetInvenItemsResult { Craft_info = [new LobbyCraftInfo { Craft_id = CRAFT_ID.BOW, Level = 1 }], Item_info = [new InvenItemInfo { Item_id = 100000, Count = 9 }] });

        // Gold and card counts in these replies are what is left, not what was spent: the cards go
        // from 9 to 6, and the gold ends at 300, the figure of the last reply.
        account.SetResultBuyCraft(new C2L_UpgradeCraftResult { Craft_id = CRAFT_ID.BOW, Level = 1, Result_gold = 400, Card_id = 100000, Card_count = 6 });
        account.SetResultUpgradeCraft(new C2L_UpgradeCraftResult { Craft_id = CRAFT_ID.SNIPER_RIFLE, Level = 3, Result_gold = 300, Card_id = 100003, Card_count = 0 });

        // BOW was replaced in its entry and SNIPER_RIFLE was added, which makes two; appending BOW
        // again would make three.
        Assert.Equal(2, account.craftInven.Count);
        Assert.Equal(1, account.GetCraftInInven(CRAFT_ID.BOW)!.Level);
        Assert.Equal(3, account.GetCraftInInven(CRAFT_ID.SNIPER_RIFLE)!.Level);
        Assert.Equal(300, account.Gold.Value);
        Assert.Equal(6, account.GetItem(100000)!.Count);
        // A card count of 0 for an item not held leaves no entry behind, so GetItem gives null and
        // not a record with 0.
        Assert.Null(account.GetItem(100003));
    }

    [Fact]
    public void Battle_reward_keeps_the_very_league_record_before_it()
    {
        var account = SignedIn();
        var before = account.tmpLeagueInfo;
        var first = new LeagueInfo { Tier_type = 102, Point = 50 };
        var second = new LeagueInfo { Tier_type = 103, Point = 80 };

        account.EndBattleReward(new TBattlePlayerRewardInfo { Acct_lv = 4, Acct_exp = 1, Result_gold = 650, Char_lv = 3, Char_exp = 9, Result_league = first });
        // The previous league must be the very object from before, so a reward has to swap the
        // league record and not write into it.
        Assert.Same(before, account.leagueInfoPrev);
        // The class values before the reward are kept apart from the live record: (2, 5) stays
        // readable while the current class already shows (3, 9).
        Assert.Equal((2, 5), (account.classInfoPrev!.lv, account.classInfoPrev.exp));
        Assert.Equal((3, 9), (account.GetCurrentClassInfo()!.lv, account.GetCurrentClassInfo()!.exp));

        account.EndBattleReward(new TBattlePlayerRewardInfo { Acct_lv = 4, Result_gold = 700, Char_lv = 3, Char_exp = 20, Result_league = second });
        // A second reward moves everything on by one: the first reward's league is now the
        // previous one, not the league from sign-in.
        Assert.Same(first, account.leagueInfoPrev);
        Assert.Same(second, account.tmpLeagueInfo);
        Assert.Equal(700, account.Gold.Value);
    }

    // What an unpaid battle may bring: nothing, the empty record an unpaid result carried, or values no account holds.
    public static TheoryData<string> RewardsWithoutBalance() => ["none", "empty record", "account level 0", "class level 0", "gold below 0", "experience below 0"];

    [Theory]
    [MemberData(nameof(RewardsWithoutBalance))]
    public void A_reward_without_a_real_balance_is_refused_and_the_account_keeps_its_values(string what)
    {
        var account = SignedIn();
        var league = account.tmpLeagueInfo;
        // Starts from a reward that would be accepted and spoils one field, so a refusal can only
        // be due to that field.
        TBattlePlayerRewardInfo Paid(Action<TBattlePlayerRewardInfo> change)
        {
            var r = new TBattlePlayerRewardInfo { Acct_lv = 4, Acct_exp = 1, Result_gold = 650, Char_lv = 3, Char_exp = 9, Result_league = new LeagueInfo() };
            change(r);
            return r;
        }
        // The last arm handles "experience below 0" and would also catch a name it does not know,
        // so a case added to RewardsWithoutBalance needs its own arm here.
        TBattlePlayerRewardInfo? reward = what switch
        {
            "none" => null,
            "empty record" => new TBattlePlayerRewardInfo { Result_inven_list = [], Reward_list = [] },
            "account level 0" => Paid(r => r.Acct_lv = 0),
            "class level 0" => Paid(r => r.Char_lv = 0),
            "gold below 0" => Paid(r => r.Result_gold = -1),
            _ => Paid(r => r.Char_exp = -5),
        };

        Assert.False(account.EndBattleReward(reward));

        // These are the values of the sign-in reply. A refused reward must change none of them,
        // not even those whose own field was valid.
        Assert.Equal((3, 40, 500), (account.AccountLevel, account.AccountExp, account.Gold.Value));
        Assert.Equal((2, 5), (account.GetCurrentClassInfo()!.lv, account.GetCurrentClassInfo()!.exp));
        Assert.Same(league, account.tmpLeagueInfo);
        // The result screens compare with the account as it stands.
        Assert.Same(league, account.leagueInfoPrev);
        // The previous records are set although the reward was refused, so a comparison of before
        // and after shows no change rather than an older battle.
        Assert.Equal((2, 5), (account.classInfoPrev!.lv, account.classInfoPrev.exp));
        // One refusal writes one log entry, which tells it apart from a battle that simply brought
        // nothing.
        Assert.Equal(1, fx.CountChannel("battle reward refused"));
    }

    [Fact]
    public void A_reward_without_a_league_keeps_the_league()
    {
        var account = SignedIn();
        var league = account.tmpLeagueInfo;

        // Result_league is left null. That alone is no reason to refuse: the result is true, gold
        // and experience are taken over, and the league record stays as it was.
        Assert.True(account.EndBattleReward(new TBattlePlayerRewardInfo { Acct_lv = 3, Acct_exp = 60, Result_gold = 560, Char_lv = 2, Char_exp = 5 }));

        Assert.Equal((60, 560), (account.AccountExp, account.Gold.Value));
        Assert.Same(league, account.tmpLeagueInfo);
        Assert.Equal(101, account.tmpLeagueInfo.Tier_type);
    }

    [Fact]
    public void A_reward_for_a_class_not_listed_adds_the_class()
    {
        var account = SignedIn();
        // The sign-in reply does not list this class, so the account has no record for it when the
        // reward arrives.
        account.SetCurrentClass(CHARACTER_CLASS.BOMBER_QUEEN);

        account.EndBattleReward(new TBattlePlayerRewardInfo { Acct_lv = 3, Result_gold = 500, Char_lv = 2, Char_exp = 33, Result_league = new LeagueInfo() });

        var record = account.GetClassInfo(CHARACTER_CLASS.BOMBER_QUEEN)!;
        Assert.Contains(record, account.classInfo);
        Assert.Equal((2, 33), (record.lv, record.exp));
        Assert.Equal(6, record.slots.Length);
        // A class without a record counts as level 1 with 0 experience before the reward, which
        // gives a comparison something to start from.
        Assert.Equal((CHARACTER_CLASS.BOMBER_QUEEN, 1, 0), (account.classInfoPrev!.clz, account.classInfoPrev.lv, account.classInfoPrev.exp));
        // The 3 was stored by SetCurrentClass above, so the chosen class outlives the session.
        Assert.Equal(3, fx.Preferences.GetInt(PreferenceKeys.SelectChar, 0));
    }

    [Fact]
    public void A_craft_the_slot_table_cannot_place_at_sign_in_takes_its_slot_once_the_table_knows_it()
    {
        // The design tables may load after the sign-in reply: the wire list alone does not say the slots.
        var tables = new FakeTables();
        // Kept in a local, because the test changes the slots while the account is already using
        // these tables.
        SessionPlatform.Tables = tables;
        tables.Slots.Remove(CRAFT_ID.BOW);
        tables.Slots.Remove(CRAFT_ID.HYPER_STEALTH);
        var account = SignedIn(CRAFT_ID.BOW, CRAFT_ID.HYPER_STEALTH, CRAFT_ID.MORPHINE);
        int version = account.EquipVersion;
        // Only MORPHINE can be placed so far. The two unknown crafts leave their slots empty and
        // are not put in by position.
        Assert.Equal([CRAFT_ID.NONE, CRAFT_ID.NONE, CRAFT_ID.NONE, CRAFT_ID.NONE, CRAFT_ID.MORPHINE, CRAFT_ID.NONE], SlotsOf(account));

        // Meanwhile the player equipped another craft in the second slot: it keeps it.
        account.ChangeCraft(CHARACTER_CLASS.SILENT_HUNTER, CRAFT_SLOT.CRAFT2, CRAFT_ID.INFRARED_SENSOR);
        tables.Slots[CRAFT_ID.BOW] = CRAFT_SLOT.CRAFT1;
        tables.Slots[CRAFT_ID.HYPER_STEALTH] = CRAFT_SLOT.CRAFT2;

        Assert.NotEqual(version, account.EquipVersion);
        // BOW moves into its empty first slot as soon as the table knows it. HYPER_STEALTH finds
        // CRAFT2 taken and stays out. INFRARED_SENSOR remains in the second slot although the
        // table's own place for it is the third, so the late placing must not sort the player's
        // choices again.
        Assert.Equal([CRAFT_ID.BOW, CRAFT_ID.INFRARED_SENSOR, CRAFT_ID.NONE, CRAFT_ID.NONE, CRAFT_ID.MORPHINE, CRAFT_ID.NONE], SlotsOf(account));
    }

    [Fact]
    public void Change_craft_on_a_missing_class_changes_nothing_and_logs()
    {
        var account = SignedIn();

        // A missing class is logged and not created, unlike in a battle reward, which adds the
        // class. The call for the current class right after it must still work.
        account.ChangeCraft(CHARACTER_CLASS.BLOOD_STALKER, CRAFT_SLOT.CRAFT1, CRAFT_ID.BOW);
        account.ChangeCraftWithCurrentClass(CRAFT_SLOT.CRAFT2, CRAFT_ID.HYPER_STEALTH);

        Assert.Equal(1, fx.Framework.CountLines("No slot CRAFT1 for class BLOOD_STALKER"));
        Assert.DoesNotContain(account.classInfo, c => c.clz == CHARACTER_CLASS.BLOOD_STALKER);
        Assert.Equal(CRAFT_ID.HYPER_STEALTH, account.GetCurrentClassEquippedCraftID(CRAFT_SLOT.CRAFT2));
    }

    [Fact]
    public void Game_platform_token_is_of_type_GooglePlay_only_while_connected()
    {
        var account = new AccountManager();
        // Asked for by name, a platform that is not connected gives null. Asked without a
        // platform, the account falls back to the guest, so there is still a token to sign in
        // with.
        Assert.Null(account.GetLoginToken(AccountManager.LoginPlatform.GameCenter));
        Assert.Equal(AccountManager.LoginPlatform.Guest, account.GetLoginToken()!.platformType);
        Assert.Equal(account.GuestID, account.GetLoginToken()!.userID);

        account.SnsPlatformInit();

        // The request names GameCenter, but the token comes back typed GooglePlay, so code that
        // compares the two types must not expect them to match.
        var token = account.GetLoginToken(AccountManager.LoginPlatform.GameCenter)!;
        Assert.Equal(AccountManager.LoginPlatform.GooglePlay, token.platformType);
        Assert.Equal("local-" + account.GuestID, token.userID);
        Assert.Equal(string.Empty, token.platformToken);
        // Connecting the platform also stores it as the automatic sign-in for the next start.
        Assert.Equal((int)AutoLoginOpt.Platform, fx.Preferences.GetInt(PreferenceKeys.AutoLogin, 0));
    }

    [Fact]
    public void The_social_network_wins_over_the_game_platform()
    {
        var account = new AccountManager();
        account.SnsPlatformInit();
        // Set after the account was made and the platform connected, so the social service has to
        // be looked up when the token is asked for. Both are available then, and Facebook is
        // chosen.
        SessionPlatform.SocialSignIn = new FakeSocialSignIn();

        var token = account.GetLoginToken()!;

        Assert.Equal((AccountManager.LoginPlatform.Facebook, "fb-user", "fb-token"), (token.platformType, token.userID, token.platformToken));
    }

    [Fact]
    public void Social_sign_in_says_plainly_that_it_is_not_available()
    {
        var account = new AccountManager();
        string? error = null;
        bool completed = false;

        // The error callback runs within this call, which is why the checks follow without a frame
        // in between.
        account.FacebookInit(() => completed = true, e => error = e);

        Assert.False(completed);
        Assert.Equal(UnavailableSocialSignIn.NotAvailableText, error);
        Assert.False(account.IsFBLogined);
        // A failed attempt stores no choice, or the next start would try it again by itself.
        Assert.False(fx.Preferences.HasKey(PreferenceKeys.AutoLogin));
    }

    [Fact]
    public void The_push_id_of_a_registration_is_stored_and_saved_at_once()
    {
        var push = new RecordingPush();
        // Must be in place before the account is made, because the constructor already asks for
        // the push id.
        SessionPlatform.Push = push;
        var account = new AccountManager();
        Assert.Equal(1, push.Requests);

        // An empty id counts as a failure even when the service reports success: nothing is
        // stored, and one line is logged.
        push.Report(true, "");
        Assert.Equal(string.Empty, account.PushToken);
        Assert.Equal(1, fx.Framework.CountLines("Failed to get the registration id"));

        push.Report(true, "push-1");
        Assert.Equal("push-1", account.PushToken);
        Assert.Equal("push-1", fx.Preferences.GetString(PreferenceKeys.PushToken, ""));
        // One save in total: the empty id caused none, and the real one was saved at once instead
        // of waiting for a later save.
        Assert.Equal(1, fx.Preferences.SaveCount);

        // A known id is not asked for again.
        _ = new AccountManager();
        Assert.Equal(1, push.Requests);
    }

    [Fact]
    public void The_locale_codes_are_upper_case()
    {
        // Set before the account is made, since the codes are already expected when the
        // constructor returns.
        SessionPlatform.Locale = new FixedLocale("kr", "ko");

        var account = new AccountManager();

        Assert.Equal(("KR", "KO"), (account.CountryCode, account.LanguageCode));
    }

    [Fact]
    public void League_values_come_from_the_league_table_when_one_is_loaded()
    {
        var account = SignedIn();
        // Without a league table the account answers with an empty name and a zero configuration
        // instead of null, so callers need no check of their own.
        Assert.Equal(string.Empty, account.LeagueName);
        Assert.Equal(0, account.LeagueConfig.totalPoint);

        // Adding the component is enough for the account to find the table; it is not handed over
        // anywhere. The same account now gives other answers, so it looks the table up on each
        // read.
        var table = new Kestrune.Engine.GameObject("league").AddComponent<Kestrune.Framework.Tables.LeagueSettingsManager>();
        var tier = new Kestrune.Framework.Tables.TierConfig { leagueIdx = 1, tierIdx = 1, totalPoint = 120 };
        table.SetTable([], [
            new Kestrune.Framework.Tables.LeagueConfig { name = "Bronze", openTier = 2, tiers = [new() { leagueIdx = 0, tierIdx = 0 }, new() { leagueIdx = 0, tierIdx = 1 }] },
            new Kestrune.Framework.Tables.LeagueConfig { name = "Silver", openTier = 2, tiers = [new() { leagueIdx = 1, tierIdx = 0 }, tier] },
        ]);

        // The sign-in reply's standing is tier type 101: league 1, tier 1.
        Assert.Same(tier, account.LeagueConfig);
        Assert.StartsWith("League/Silver", account.LeagueName);
        Assert.Equal(30, account.LeaguePoint);
        // Destroyed at once and not at the end of the frame, because the table is a singleton and
        // would otherwise still be found by the tests that follow.
        Kestrune.Engine.Object.DestroyImmediate(table.gameObject);
        Assert.False(Kestrune.Framework.Tables.LeagueSettingsManager.ExistInstance());
    }

    /// <summary>
    /// Keeps the callback given to Initialize and lets the test report a registration when it wants
    /// to. Report needs an earlier Initialize, which here comes from making an account.
    /// </summary>
    sealed class RecordingPush : IPushService
    {
        Action<bool, string>? callback;
        public int Requests;

        public void Initialize(Action<bool, string> onRegistration) => callback = onRegistration;

        public void RequestPushId() => Requests++;

        public void Report(bool ok, string id) => callback!(ok, id);
    }

    /// <summary>
    /// Answers within Request itself, so no frame has to run before the codes are known.
    /// </summary>
    sealed class FixedLocale(string country, string language) : ILocaleSource
    {
        public void Request(Action<string, string> onLoaded) => onLoaded(country, language);
    }
}
