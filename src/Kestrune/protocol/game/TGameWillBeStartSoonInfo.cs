using System.Globalization;

namespace Kestrune.Protocol.Game;

public partial class TGameWillBeStartSoonInfo
{
    /// <summary>
    /// The first reason this start record cannot set up a battle, or null when it can. The battle is
    /// built from it without further checks (participant list, each participant's limits and crafts,
    /// slots 0 to 5, point values, a cut line of at least 1), so a receiver checks it once on arrival.
    /// </summary>
    public string? FindProblem()
    {
        if (_game_user_list == null)
            return "no participant list";
        if (_settings == null)
            return "no point settings";
        if (_alive_cutline < 1)
            return "alive cut line " + _alive_cutline.ToString(CultureInfo.InvariantCulture) + " is below 1";
        foreach (GameUserInfo user in _game_user_list)
        {
            string who = "participant " + user.Player_id.ToString(CultureInfo.InvariantCulture);
            if (user.Init_status == null)
                return who + " has no limits";
            if (user.Craft_init_list == null)
                return who + " has no craft list";
            foreach (TCraftInit craft in user.Craft_init_list)
                if (craft.Slot < CRAFT_SLOT.CRAFT1 || craft.Slot > CRAFT_SLOT.ITEM2)
                    return who + " has a craft in slot " + ((int)craft.Slot).ToString(CultureInfo.InvariantCulture);
        }
        return null;
    }
}
