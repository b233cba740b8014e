using Kestrune.Framework;
using Kestrune.Framework.Tables;
using Kestrune.Protocol.Game;
using Kestrune.Session;

namespace Kestrune.Battle;

/// <summary>
/// Local play: a map started directly, with no server. Holds the loadout the program chose
/// (<c>--class</c>, <c>--crafts</c>) and builds the fixed one-player room. Main thread only.
/// </summary>
public static class LocalPlay
{
    public const int LocalPlayerId = 1;
    public const string RoomId = "localplayer_room";
    public const string PlayerName = "LocalPlayer";

    /// <summary>The local player's class; SILENT_HUNTER unless the program chose another.</summary>
    public static CHARACTER_CLASS Class { get; set; } = CHARACTER_CLASS.SILENT_HUNTER;

    /// <summary>The crafts to carry, default craft first; none means the class's own (<see cref="BattleParts.ClassCrafts"/>).</summary>
    public static IReadOnlyList<CRAFT_ID>? Crafts { get; set; }

    /// <summary>Training dummies to place (<c>--dummies</c>); honoured only with the debug switch.</summary>
    public static int Dummies { get; set; }

    public const int MaxDummies = 29;

    /// <summary>The player id of the first dummy; the others follow.</summary>
    public const int FirstDummyId = LocalPlayerId + 1;

    /// <summary>Whether <paramref name="playerId"/> is one of this local battle's training dummies.</summary>
    public static bool IsDummy(int playerId) =>
        NetBattleRoom.ExistInstance() && NetBattleRoom.I.IsLocalPlay && playerId >= FirstDummyId && playerId < FirstDummyId + DummyCount;

    /// <summary>The dummies the room holds: none without the debug switch.</summary>
    public static int DummyCount => DebugKeys.On ? Math.Clamp(Dummies, 0, MaxDummies) : 0;

    public static void Reset()
    {
        Class = CHARACTER_CLASS.SILENT_HUNTER;
        Crafts = null;
        Dummies = 0;
    }

    /// <summary>
    /// The fixed room: player 1 of the chosen class, 3 lives, spawn point 0, its crafts at level 1, a cut
    /// line of 5 and every point value 10, then the map's bots (<see cref="KRServerSetting.bots"/>). The
    /// limits come from the class's design row (0 without one).
    /// </summary>
    public static ClientRoomInfo BuildRoom()
    {
        var cls = Class;
        var row = CharacterSettingsManager.ExistInstance() ? CharacterSettingsManager.I.Get(cls) : null;
        var user = new GameUserInfo
        {
            Player_id = LocalPlayerId,
            Level = 1,
            Name = PlayerName,
            Life_count = 3,
            Class_type = cls,
            Ai_owner = 0,
            Begin_map_point_idx = 0,
            Costume_type = 0,
            Team_idx = 0,
            Init_status = new TGameUserStatus
            {
                Max_gear = row?.maxGear ?? 0,
                Max_health_point = row?.maxHealthPoint ?? 0,
                Max_stamina = (int)(row?.maxStamina ?? 0f),
            },
            Craft_init_list = CraftList(Crafts ?? BattleParts.ClassCrafts(cls), BattleParts.Crafts),
        };
        var start = new TGameWillBeStartSoonInfo
        {
            Map_type = 0,
            Playtime_countdown_secs = 0,
            Dev_flag_bv = 0,
            Alive_cutline = 5,
            Game_user_list = [user, .. DummyUsers(), .. Bots(KRServerSetting.LocalBots)],
            Settings = new TBattleSettings { Point_damage = 10, Point_first_kill = 10, Point_gear = 10, Point_kill = 10, Point_lucky_box = 10 },
        };
        return new ClientRoomInfo { localPlayerID = LocalPlayerId, roomGUID = RoomId, isObserver = false, useRecoding = false, initData = start };
    }

    /// <summary>Bots a room holds at most; the rest of the list is left out with a warning.</summary>
    public const int MaxBots = 15;

    /// <summary>
    /// The scene's bots as participants −1, −2, …: the class's limits and crafts, 3 lives, their spawn point and
    /// the local player as their driver. A bot of no playable class is left out with a warning.
    /// </summary>
    public static List<GameUserInfo> Bots(IReadOnlyList<KRServerSetting.LocalBot> bots)
    {
        var list = new List<GameUserInfo>();
        for (int i = 0; i < bots.Count; i++)
        {
            var bot = bots[i];
            if (list.Count == MaxBots)
            {
                LogBattle.LogWarning("Local play takes {0} bots at most; the rest are left out.", MaxBots);
                break;
            }
            var row = bot is null ? null : CharacterSettingsManager.ExistInstance() ? CharacterSettingsManager.I.Get(bot.classType) : null;
            if (bot is null || row is null || bot.classType is CHARACTER_CLASS.NONE or CHARACTER_CLASS.OBSERVER)
            {
                LogBattle.LogWarning("Local bot {0} has no playable class and is left out.", i + 1);
                continue;
            }
            int id = -(list.Count + 1);
            list.Add(new GameUserInfo
            {
                Player_id = id,
                Level = 1,
                Name = "Bot" + (-id).ToString(System.Globalization.CultureInfo.InvariantCulture),
                Life_count = 3,
                Class_type = bot.classType,
                Ai_owner = LocalPlayerId,
                Begin_map_point_idx = (sbyte)Math.Clamp(bot.spawn, -1, sbyte.MaxValue),
                Init_status = new TGameUserStatus
                {
                    Max_gear = row.maxGear,
                    Max_health_point = row.maxHealthPoint,
                    Max_stamina = (int)row.maxStamina,
                },
                Craft_init_list = CraftList(BattleParts.ClassCrafts(bot.classType), BattleParts.Crafts),
            });
        }
        return list;
    }

    // Still remote players of every class in turn, each with its class's default craft.
    static IEnumerable<GameUserInfo> DummyUsers()
    {
        if (Dummies > 0 && !DebugKeys.On) LogBattle.LogWarning("--dummies is a debug switch: no training dummies without DebugKeys");
        for (int i = 0; i < DummyCount; i++)
        {
            var cls = (CHARACTER_CLASS)((int)CHARACTER_CLASS.SILENT_HUNTER + i % 5);
            var row = CharacterSettingsManager.ExistInstance() ? CharacterSettingsManager.I.Get(cls) : null;
            var crafts = BattleParts.ClassCrafts(cls);
            yield return new GameUserInfo
            {
                Player_id = FirstDummyId + i,
                Level = 1,
                Name = "Dummy" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture),
                Life_count = 3,
                Class_type = cls,
                Begin_map_point_idx = 0,
                Init_status = new TGameUserStatus
                {
                    Max_gear = row?.maxGear ?? 0,
                    Max_health_point = row?.maxHealthPoint ?? 100,
                    Max_stamina = (int)(row?.maxStamina ?? 0f),
                },
                Craft_init_list = CraftList(crafts.Count > 0 ? [crafts[0]] : [], BattleParts.Crafts),
            };
        }
    }

    /// <summary>
    /// Each craft at level 1 in its record's slot; a craft without one (a battle item) takes ITEM1, then ITEM2.
    /// A craft whose slot is already taken is left out with a warning, so a slot never holds two.
    /// </summary>
    public static List<TCraftInit> CraftList(IReadOnlyList<CRAFT_ID> crafts, ICraftCosts table)
    {
        var list = new List<TCraftInit>(crafts.Count);
        AssignSlots(crafts, table.GetCraftSlot, (id, slot) => list.Add(new TCraftInit { Craft_id = id, Level = 1, Slot = slot }),
            why => LogBattle.LogWarning("Local play's loadout: {0}; the later craft is left out.", why));
        return list;
    }

    /// <summary>Why these crafts cannot be carried together (two for one slot, or more than two battle items), naming them; none when they can.</summary>
    public static string? LoadoutConflict(IReadOnlyList<CRAFT_ID> crafts, Func<CRAFT_ID, CRAFT_SLOT> slotOf)
    {
        string? conflict = null;
        AssignSlots(crafts, slotOf, (_, _) => { }, why => conflict ??= why);
        return conflict;
    }

    static void AssignSlots(IReadOnlyList<CRAFT_ID> crafts, Func<CRAFT_ID, CRAFT_SLOT> slotOf, Action<CRAFT_ID, CRAFT_SLOT> place, Action<string> refuse)
    {
        var taken = new CRAFT_ID[(int)CRAFT_SLOT.ITEM2 + 1];
        Array.Fill(taken, CRAFT_ID.NONE);
        foreach (var id in crafts)
        {
            var slot = slotOf(id);
            if (slot == CRAFT_SLOT.NONE)
            {
                slot = taken[(int)CRAFT_SLOT.ITEM1] == CRAFT_ID.NONE ? CRAFT_SLOT.ITEM1 : CRAFT_SLOT.ITEM2;
                if (taken[(int)slot] != CRAFT_ID.NONE)
                {
                    refuse($"{taken[(int)CRAFT_SLOT.ITEM1]}, {taken[(int)CRAFT_SLOT.ITEM2]} and {id} are battle items and only two fit (ITEM1, ITEM2)");
                    continue;
                }
            }
            else if ((int)slot < 0 || (int)slot >= taken.Length)
            {
                refuse($"{id} has no slot {(int)slot}");
                continue;
            }
            else if (taken[(int)slot] != CRAFT_ID.NONE)
            {
                refuse($"{taken[(int)slot]} and {id} both go in slot {slot}");
                continue;
            }
            taken[(int)slot] = id;
            place(id, slot);
        }
    }
}
