/*
 * Fills the battle loading screen from the game's start data. Show picks the local player id from
 * the battle session, then the match session, then 0, and passes each user to FillSlot, which sets
 * one panel's portrait, level and name. The panels, labels and tip count must be assigned before
 * Show. Show activates the object only after its content is set, and Hide just deactivates it.
 */
using System.Globalization;
using Kestrune.Battle;
using Kestrune.Engine;
using Kestrune.Engine.Localization;
using Kestrune.Engine.UI;
using Kestrune.Protocol.Game;
using Kestrune.Session;
using Random = Kestrune.Engine.Random;

namespace Kestrune.Framework.UI;

/// <summary>The battle loading screen: the local player in slot 0, the others after it, the map name and a tip.</summary>
public sealed class UILoadingBattlePopup : MonoBehaviour
{
    public const int SlotCount = 5;

    public Localize? locMapName;
    public Localize? locLoadingTip;
    public GameObject[] objPlayerInfo = [];
    public int tipCount;

    /// <summary>The battle session's local player id, none while there is no battle session.</summary>
    public static Func<int?>? BattleLocalPlayerId { get; set; } = DefaultBattleLocalPlayerId;

    /// <summary>
    /// Needs a start record as well as the room: until there is one this gives null, so Show falls
    /// through to the match session's id.
    /// </summary>
    public static int? DefaultBattleLocalPlayerId() =>
        NetBattleRoom.ExistInstance() && NetBattleRoom.I.StartRecord is not null ? NetBattleRoom.I.LocalPlayerID : null;

    /// <summary>The match session's local player id, none while there is no match session.</summary>
    public static Func<int?>? MatchLocalPlayerId { get; set; } = DefaultMatchLocalPlayerId;

    public static int? DefaultMatchLocalPlayerId() => NetMatchRoom.ExistInstance() ? NetMatchRoom.I.LocalPlayerID : null;

    /// <summary>The name term of the map row that the map table gives for a map type.</summary>
    public static string MapNameTerm(sbyte type) => SessionPlatform.Maps.GetMapName(type).mapName;

    /// <summary>The tip term shown last.</summary>
    public string TipTerm { get; private set; } = "";

    public void Show(TGameWillBeStartSoonInfo data_)
    {
        int local = BattleLocalPlayerId?.Invoke() ?? MatchLocalPlayerId?.Invoke() ?? 0;
        var users = data_.Game_user_list ?? [];
        GameUserInfo? self = null;
        foreach (var u in users)
            if (u.Player_id == local) { self = u; break; }
        FillSlot(0, self);
        int next = 1;
        // Others keep list order from slot 1, and the remaining passes blank the leftover slots.
        // With 3 users including the local one and 5 panels, the others take slots 1 and 2, then
        // slots 3 and 4 are cleared. If the local player is not listed, next runs past the last
        // slot and FillSlot drops that call.
        for (int i = 0; i < objPlayerInfo.Length; i++)
        {
            if (i < users.Count)
            {
                if (users[i].Player_id != local) FillSlot(next++, users[i]);
            }
            else FillSlot(next++, null);
        }
        locMapName?.SetTerm(MapNameTerm(data_.Map_type));
        // With tipCount 5, r runs from 0 to 4 and the term from "Msg/Tips_01" to "Msg/Tips_05"; a
        // count of 0 gives "Msg/Tips_01".
        int r = tipCount > 0 ? Random.Range(0, tipCount) : 0;
        TipTerm = "Msg/Tips_" + (r + 1).ToString("00", CultureInfo.InvariantCulture);
        locLoadingTip?.SetTerm(TipTerm);
        gameObject.SetActive(true);
    }

    void FillSlot(int playerIdx, GameUserInfo? user)
    {
        if (playerIdx >= SlotCount || playerIdx >= objPlayerInfo.Length) return;
        var panel = objPlayerInfo[playerIdx];
        var portrait = GameObjectFinder.Find(panel, "Portrait");
        var lv = GameObjectFinder.Find(panel, "Txt_Lv");
        var nick = GameObjectFinder.Find(panel, "Txt_NickName");
        if (user is null)
        {
            portrait?.SetActive(false);
            lv?.SetActive(false);
            nick?.SetActive(false);
            return;
        }
        if (portrait is not null)
        {
            portrait.SetActive(true);
            // The child's index is matched to the class value, so portrait children must stay in
            // class order; a value without a child hides them all.
            for (int i = 0; i < portrait.transform.childCount; i++)
                portrait.transform.GetChild(i).gameObject.SetActive(i == (int)user.Class_type);
        }
        if (lv is not null)
        {
            lv.SetActive(true);
            var t = lv.GetComponent<Text>();
            if (t is not null) t.text = "Level " + user.Level.ToString(CultureInfo.InvariantCulture);
        }
        if (nick is not null)
        {
            nick.SetActive(true);
            var t = nick.GetComponent<Text>();
            if (t is not null) t.text = user.Name ?? "";
        }
    }

    public void Hide() => gameObject.SetActive(false);
}
