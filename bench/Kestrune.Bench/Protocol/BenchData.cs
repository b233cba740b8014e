/*
 * Supplies fixed input for the protocol benchmarks, with no randomness, so that runs and formats
 * can be compared. StartInfo builds the wire record, and PlainStartInfo calls it and copies the
 * result into plain classes, so most values are set in one place. StatePayload stands apart and
 * writes its message byte by byte.
 */
using System.Text;
using Kestrune.Protocol.Game;

namespace Kestrune.Bench.Protocol;

/// <summary>The same battle start and relayed state message, once as wire records and once as plain classes.</summary>
public static class BenchData
{
    /// <summary>
    /// StartInfo makes the first seven of these human and the rest AI, so a smaller number takes
    /// away AI players first.
    /// </summary>
    public const int Participants = 10;

    public static TGameWillBeStartSoonInfo StartInfo()
    {
        var users = new List<GameUserInfo>();
        for (int i = 0; i < Participants; i++)
        {
            var crafts = new List<TCraftInit>();
            // Six crafts per user, with ids that overlap between neighbours: user 0 gets 0 to 5
            // and user 9 gets 9 to 14, at levels 1 to 6.
            for (int s = 0; s < 6; s++)
                crafts.Add(new TCraftInit { Craft_id = (CRAFT_ID)(i + s), Slot = (CRAFT_SLOT)s, Level = 1 + s });
            // Users 0 to 6 have ids 1000 to 1006 and no owner. Users 7 to 9 have the negative ids
            // -7 to -9 and are owned by 1000, the first user. Teams alternate between 1 and 2.
            users.Add(new GameUserInfo
            {
                Name = "Player" + i,
                Level = (sbyte)(10 + i),
                Player_id = i < 7 ? 1000 + i : -i,
                Ai_owner = i < 7 ? 0 : 1000,
                Class_type = (CHARACTER_CLASS)(i % 5),
                Costume_type = (sbyte)(i % 3),
                Team_idx = (sbyte)(1 + i % 2),
                Life_count = 3,
                Begin_map_point_idx = (sbyte)i,
                Init_status = new TGameUserStatus { Max_health_point = 1000, Max_stamina = 100, Max_gear = 300 },
                Craft_init_list = crafts,
            });
        }
        return new TGameWillBeStartSoonInfo
        {
            Game_user_list = users,
            Map_type = 2,
            Dev_flag_bv = 4,
            Playtime_countdown_secs = 600,
            Alive_cutline = 3,
            Settings = new TBattleSettings { Point_first_kill = 10, Point_kill = 10, Point_damage = 1, Point_gear = 1, Point_lucky_box = 5 },
        };
    }

    /// <summary>
    /// A field added to StartInfo must be copied here as well, or the two forms no longer carry the
    /// same data.
    /// </summary>
    public static MpStartInfo PlainStartInfo()
    {
        TGameWillBeStartSoonInfo info = StartInfo();
        return new MpStartInfo
        {
            GameUserList = info.Game_user_list!.Select(u => new MpGameUser
            {
                Name = u.Name,
                Level = u.Level,
                PlayerId = u.Player_id,
                AiOwner = u.Ai_owner,
                ClassType = u.Class_type,
                CostumeType = u.Costume_type,
                TeamIdx = u.Team_idx,
                LifeCount = u.Life_count,
                BeginMapPointIdx = u.Begin_map_point_idx,
                InitStatus = new MpUserStatus
                {
                    MaxHealthPoint = u.Init_status!.Max_health_point,
                    MaxStamina = u.Init_status.Max_stamina,
                    MaxGear = u.Init_status.Max_gear,
                },
                CraftInitList = u.Craft_init_list!.Select(c => new MpCraftInit { CraftId = c.Craft_id, Slot = c.Slot, Level = c.Level, InitData = c.Init_data }).ToList(),
            }).ToList(),
            MapType = info.Map_type,
            DevFlagBv = info.Dev_flag_bv,
            PlaytimeCountdownSecs = info.Playtime_countdown_secs,
            AliveCutline = info.Alive_cutline,
            Settings = new MpBattleSettings { PointFirstKill = 10, PointKill = 10, PointDamage = 1, PointGear = 1, PointLuckyBox = 5 },
        };
    }

    /// <summary>
    /// A relayed "RpcOnNetSerializeView" message of the usual size: method name, sender, parameter
    /// count and typed parameters (position, rotation, state and animator values).
    /// </summary>
    public static byte[] StatePayload()
    {
        // Comes to 117 bytes: 1 for the length, 21 for the name, 4 for the sender, 1 for the
        // count, 70 for the fourteen tagged floats and 20 for the five extra floats.
        var bytes = new List<byte>();
        byte[] name = Encoding.UTF8.GetBytes("RpcOnNetSerializeView");
        // One byte holds the length, so the name may take up to 255 bytes.
        bytes.Add((byte)name.Length);
        bytes.AddRange(name);
        // The id that StartInfo gives to user 3. BitConverter writes it in the machine's own byte
        // order.
        bytes.AddRange(BitConverter.GetBytes(1003));
        bytes.Add(14);
        for (int i = 0; i < 14; i++)
        {
            bytes.Add((byte)(i % 4));
            bytes.AddRange(BitConverter.GetBytes(i * 1.25f));
            // Entries 0, 3, 6, 9 and 12 get a second float. This does not follow from the tag:
            // entries 0 and 4 both have tag 0 but take 9 and 5 bytes.
            if (i % 3 == 0)
                bytes.AddRange(BitConverter.GetBytes(i * -0.5f));
        }
        return bytes.ToArray();
    }
}
