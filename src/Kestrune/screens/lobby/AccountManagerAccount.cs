/*
 * Passes each lobby read, and the change of class, straight to the session's account; it keeps no
 * copy, so a screen must read again to see new values.
 */
using Kestrune.Protocol.Game;
using Kestrune.Session;

namespace Kestrune.Screens;

/// <summary>The lobby's values from the session's account model.</summary>
public sealed class AccountManagerAccount : ILobbyAccount
{
    /// <summary>
    /// Looked up on each access, not stored, so values come from whatever instance AccountManager.I
    /// returns at that moment.
    /// </summary>
    static AccountManager Account => AccountManager.I;

    public string Nick => Account.Nick;
    public int AccountLevel => Account.AccountLevel;
    public int Gold => Account.Gold.Value;
    public int Cash => Account.Cash.Value;
    public int LeagueTierType => Account.tmpLeagueInfo.Tier_type;
    public int LeaguePoint => Account.LeaguePoint;
    public string LeagueName => Account.LeagueName;
    public CHARACTER_CLASS CurrentClass => Account.CurrentClass;
    public int ClassLevel(CHARACTER_CLASS clz) => Account.GetClassInfo(clz)?.lv ?? 0;
    public int AccountExp => Account.AccountExp;
    public int ClassExp(CHARACTER_CLASS clz) => Account.GetClassInfo(clz)?.exp ?? 0;
    public void SetCurrentClass(CHARACTER_CLASS clz) => Account.SetCurrentClass(clz);
}
