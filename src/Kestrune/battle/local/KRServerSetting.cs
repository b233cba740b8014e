using Kestrune.Engine;
using Kestrune.Framework;
using Kestrune.Protocol.Game;

namespace Kestrune.Battle;

/// <summary>
/// The server's tuning values in a map scene, for local play: the map scene places it with its values
/// in the scene's data, and it registers itself while it lives. Local play reads only the six gas-zone
/// values; the rest mirror the server's settings and nothing in the client reads them.
/// </summary>
public sealed class KRServerSetting : MonoBehaviour
{
    static KRServerSetting? inst;

    public int POINT_KILL;
    public int POINT_FIRST_KILL;
    public int POINT_DAMAGE;
    public int POINT_GEAR;
    public int POINT_LUCKY_BOX;
    public int InitGold;
    public int InitCash;
    public int alert_drop_term_seconds;
    public int session_period_seconds;
    public int luckybox_limit;
    public int gen_term_seconds;
    public int revive_cooltime_secs;
    public int luckybox_point_count;
    public int init_life_count;
    public int init_battle_hp;
    public int free_gift_time;
    public int match_autostart_seconds;
    public int match_expect_remain_seconds;
    public int match_real_remain_seconds;
    public int battle_res_loading_timeout;
    public List<int> initItems = [];
    public List<int> timeGiftTable = [];
    public List<int> adsGiftTable = [];

    public int gaszone_start_seconds;
    public int gaszone_warning_first_seconds;
    public int gaszone_warning_second_seconds;
    public int gaszone_total_expansion_seconds;
    public int gaszone_damage_delay_seconds;
    public int gaszone_damage;

    /// <summary>Bots local play adds to its fixed room, driven by the local player; none by default.</summary>
    public List<LocalBot> bots = [];

    /// <summary>One bot of local play: its class and the spawn point it starts at.</summary>
    public sealed class LocalBot
    {
        public CHARACTER_CLASS classType = CHARACTER_CLASS.SILENT_HUNTER;
        public int spawn;
    }

    /// <summary>The bots of the registered settings (none without them), read without the editor warning.</summary>
    public static IReadOnlyList<LocalBot> LocalBots => inst.Exists() ? inst!.bots : [];

    /// <summary>The registered instance, or none; every read writes an error line (the values are meant for map work only).</summary>
    public static KRServerSetting? I
    {
        get
        {
            // The text says it all; a stack would only name the reader, the round's start-up of local play.
            Debug.LogFormat(LogType.Error, LogOption.NoStacktrace, null, "Use only in editor 'KRServerSetting'");
            return inst.Exists() ? inst : null;
        }
    }

    public override void Awake()
    {
        if (inst.Exists() && inst != this)
        {
            LogBattle.LogWarning("A second KRServerSetting in the scenes is ignored: {0}", name);
            return;
        }
        inst = this;
    }

    public override void OnDestroy()
    {
        if (inst == this) inst = null;
    }

    /// <summary>Local play's gas-zone record: the six values, each narrowed to the record's 16 bits.</summary>
    public TBattleGaszoneInfo ToGaszoneInfo() => new()
    {
        Start_seconds = unchecked((short)gaszone_start_seconds),
        Warning_first_seconds = unchecked((short)gaszone_warning_first_seconds),
        Warning_second_seconds = unchecked((short)gaszone_warning_second_seconds),
        Total_expansion_seconds = unchecked((short)gaszone_total_expansion_seconds),
        Damage_delay_seconds = unchecked((short)gaszone_damage_delay_seconds),
        Damage = unchecked((short)gaszone_damage),
    };
}
