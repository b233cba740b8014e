/*
 * Builds the replies that scripted peers give in the lobby tests. NewPlayer matches the signature
 * of a peer script: it takes the call's name and the number of earlier calls of that name, and
 * returns null for names it does not know. Its C2L_GameLogin reply is NotRegisteredUser at 0 and
 * Success with a user from 1 on, which leads a client through registration.
 */
using Kestrune.Net;
using Kestrune.Protocol.Game;
using Kestrune.Protocol.Lobby;
using Server = Kestrune.LocalServer.Generated.Lobby.LobbyServerService;

namespace Kestrune.Tests.Session;

/// <summary>Result wrappers as a lobby server writes them.</summary>
public static class LobbyReplies
{
    /// <summary>
    /// The message is the code's own name, so NeedCash carries "NeedCash".
    /// </summary>
    public static NetError Code(NetErrorCode code) => new() { Code = code, Msg = code.ToString() };

    /// <summary>
    /// A level 1 player with one class; the slots and the craft list are empty rather than null.
    /// </summary>
    public static LoginUserInfo User(string name) => new()
    {
        Base_info = new MyInfo { Name = name, Level = 1, Exp = 0, Gold = 1000, Cash = 10 },
        Class_info = [new Kestrune.Protocol.Lobby.ClassInfo { Class_type = CHARACTER_CLASS.SILENT_HUNTER, Level = 1, Exp = 0, Equip_slot = [] }],
        Minimum_craft_list = [],
    };

    /// <summary>A new player: the first game sign-in answers NotRegisteredUser, every other call succeeds.</summary>
    public static Kestrune.Net.TBase? NewPlayer(string name, int before) => name switch
    {
        "C2L_PlatformLogin" => new Server.C2L_PlatformLogin_result { Success = new C2L_PlatformLoginResult { Net_err = Code(NetErrorCode.Success), Access_token = "token-1" } },
        "C2L_GameLogin" => new Server.C2L_GameLogin_result
        {
            Success = before == 0
                ? new C2L_GameLoginResult { Net_err = Code(NetErrorCode.NotRegisteredUser) }
                : new C2L_GameLoginResult { Net_err = Code(NetErrorCode.Success), User_info = User("Player000000") },
        },
        "C2L_GameRegister" => new Server.C2L_GameRegister_result { Success = new C2L_GameRegisterResult { Net_err = Code(NetErrorCode.Success) } },
        "C2L_Heartbeat" => new Server.C2L_Heartbeat_result { Success = new C2S_HeartbeatResult { Net_err = Code(NetErrorCode.Success) } },
        "C2L_LobbyEnter" => new Server.C2L_LobbyEnter_result { Success = new C2L_LobbyEnterResult { Net_err = Code(NetErrorCode.Success), Free_gift_remain_second = 60 } },
        _ => null,
    };
}
