/*
 * Builds canned replies so that a test can answer a game call with a chosen error code and no real
 * server. For picks the generated result wrapper by the call's name and fills its Success part,
 * while Code makes the error object nested inside it. The payload is the same whatever the code,
 * so a failing reply still carries its ids, tokens or totals. The gear totals differ by call (41
 * obtained, 17 craft, 9 action craft), which shows which reply a handler used. An unlisted name
 * gives null, so the caller must allow for having nothing to send.
 */
using Kestrune.Net;
using Kestrune.Protocol.Game;
using Server = Kestrune.LocalServer.Generated.Game.GameServerService;

namespace Kestrune.Tests.Battle;

/// <summary>Result wrappers of the game service as a game server writes them, each carrying the given code.</summary>
public static class GameReplies
{
    /// <summary>
    /// Msg is the code's enum name, so Code(NetErrorCode.Success) carries the text "Success", and a
    /// value with no named member carries its number as text. Each call makes a new object, so a
    /// test that changes the error in one reply leaves the others alone. For calls this only in the
    /// arm that matches: an unlisted call creates no error object at all. The ping arm is the odd
    /// one to watch when adding calls, since its wrapper takes a C2S_PingResult and not a type
    /// named after the call.
    /// </summary>
    public static NetError Code(NetErrorCode code) => new() { Code = code, Msg = code.ToString() };

    /// <summary>The reply to the call <paramref name="name"/> with <paramref name="code"/>; none for a call not listed.</summary>
    public static TBase? For(string name, NetErrorCode code) => name switch
    {
        "C2G_EnterRoom" => new Server.C2G_EnterRoom_result { Success = new C2G_EnterRoomResult { Net_err = Code(code), Player_id = 3, User_list = [] } },
        "C2G_UserRandomRoom" => new Server.C2G_UserRandomRoom_result { Success = new C2G_UserRandomRoomResult { Net_err = Code(code), User_token = "user-7", Game_token = "room-7" } },
        "C2G_EnterCustomRoom" => new Server.C2G_EnterCustomRoom_result { Success = new C2G_EnterCustomRoomResult { Net_err = Code(code), Room_no = 7, Player_id = 2, Master_player_id = 2, User_list = [] } },
        "C2G_CharSelect" => new Server.C2G_CharSelect_result { Success = new C2G_CharSelectResult { Net_err = Code(code), Class_type = CHARACTER_CLASS.MACHINE_ELITE } },
        "C2G_ReadySelect" => new Server.C2G_ReadySelect_result { Success = new C2G_ReadySelectResult { Net_err = Code(code) } },
        "C2G_ReadyCancel" => new Server.C2G_ReadyCancel_result { Success = new C2G_ReadyCancelResult { Net_err = Code(code), B_ready = false } },
        "C2G_TeamSelect" => new Server.C2G_TeamSelect_result { Success = new C2G_TeamSelectResult { Net_err = Code(code), Team_idx = 2 } },
        "C2G_MapSelect" => new Server.C2G_MapSelect_result { Success = new C2G_MapSelectResult { Net_err = Code(code) } },
        "C2G_StartGame" => new Server.C2G_StartGame_result { Success = new C2G_StartGameResult { Net_err = Code(code) } },
        "C2G_ExitRoom" => new Server.C2G_ExitRoom_result { Success = new C2G_ExitRoomResult { Net_err = Code(code), Is_succ = true } },
        "C2G_DevFlagSet" => new Server.C2G_DevFlagSet_result { Success = new C2G_DevFlagSetResult { Net_err = Code(code), Dev_flag_bv = 12 } },
        "C2G_BattleResourceLoadingComplete" => new Server.C2G_BattleResourceLoadingComplete_result { Success = new C2G_BattleResourceLoadingCompleteResult { Net_err = Code(code) } },
        "C2G_BattleAttack" => new Server.C2G_BattleAttack_result { Success = new C2G_BattleAttackResult { Net_err = Code(code) } },
        "C2G_BattleUnderAttack" => new Server.C2G_BattleUnderAttack_result { Success = new C2G_BattleUnderAttackResult { Net_err = Code(code) } },
        "C2G_BattleSendDamage" => new Server.C2G_BattleSendDamage_result { Success = new C2G_BattleSendDamageResult { Net_err = Code(code) } },
        "C2G_BattleAddHealthPoint" => new Server.C2G_BattleAddHealthPoint_result { Success = new C2G_BattleAddHealthPointResult { Net_err = Code(code) } },
        "C2G_BattleGearObtained" => new Server.C2G_BattleGearObtained_result { Success = new C2G_BattleGearObtainedResult { Net_err = Code(code), Gear_total = 41 } },
        "C2G_BattleUseCraft" => new Server.C2G_BattleUseCraft_result { Success = new C2G_BattleUseCraftResult { Net_err = Code(code), Gear_total = 17 } },
        "C2G_BattleUseActionCraft" => new Server.C2G_BattleUseActionCraft_result { Success = new C2G_BattleUseActionCraftResult { Net_err = Code(code), Gear_total = 9 } },
        "C2G_BattlePlayerRevive" => new Server.C2G_BattlePlayerRevive_result { Success = new C2G_BattlePlayerReviveResult { Net_err = Code(code) } },
        "C2G_BattleGiveUp" => new Server.C2G_BattleGiveUp_result { Success = new C2G_BattleGiveUpResult { Net_err = Code(code) } },
        "C2G_BattleRelayedBinary" => new Server.C2G_BattleRelayedBinary_result { Success = new C2G_BattleRelayedBinaryResult { Net_err = Code(code) } },
        "C2G_Ping" => new Server.C2G_Ping_result { Success = new C2S_PingResult { Net_err = Code(code), Client_timestamp = 0, Server_timestamp = 0 } },
        _ => null,
    };
}
