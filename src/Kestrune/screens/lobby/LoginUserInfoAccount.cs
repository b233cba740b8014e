/*
 * Serves the lobby's account values from the sign-in reply, read again on each access, so a
 * missing section gives zero or empty text instead of failing. Only the current class is held
 * here; a change to it never reaches the reply.
 */
using Kestrune.Protocol.Game;
using Kestrune.Protocol.Lobby;

namespace Kestrune.Screens;

/// <summary>The lobby's values read straight from the sign-in reply; the stand-in until the account model is wired in.</summary>
public sealed class LoginUserInfoAccount(LoginUserInfo info, CHARACTER_CLASS currentClass) : ILobbyAccount
{
    public string Nick => info.Base_info?.Name ?? "";
    public int AccountLevel => info.Base_info?.Level ?? 0;
    public int Gold => info.Base_info?.Gold ?? 0;
    public int Cash => info.Base_info?.Cash ?? 0;
    public int LeagueTierType => info.League_info?.Tier_type ?? 0;
    public int LeaguePoint => info.League_info?.Point ?? 0;
    public string LeagueName => "";
    public CHARACTER_CLASS CurrentClass { get; private set; } = currentClass;

    /// <summary>
    /// Takes the first entry of the class; a class without one, or a reply without the list, gives
    /// 0.
    /// </summary>
    public int ClassLevel(CHARACTER_CLASS clz)
    {
        if (info.Class_info is { } classes)
            foreach (var c in classes)
                if (c.Class_type == clz) return c.Level;
        return 0;
    }

    public int AccountExp => info.Base_info?.Exp ?? 0;

    public int ClassExp(CHARACTER_CLASS clz)
    {
        if (info.Class_info is { } classes)
            foreach (var c in classes)
                if (c.Class_type == clz) return c.Exp;
        return 0;
    }

    public void SetCurrentClass(CHARACTER_CLASS clz) => CurrentClass = clz;
}
