using Kestrune.Engine.SceneManagement;
using Kestrune.Framework;
using Kestrune.Framework.Content;
using Kestrune.Framework.UI;
using Kestrune.Protocol.Game;
using Kestrune.Session;

namespace Kestrune.Screens;

/// <summary>The steps the three rooms share at the start of a battle and when the room is lost.</summary>
public static class RoomStart
{
    /// <summary>
    /// Removes the observers from the start record and checks it; a record the battle cannot be built
    /// from is logged, <paramref name="refuse"/> runs and the answer is false.
    /// </summary>
    public static bool Begin(TGameWillBeStartSoonInfo data, Action refuse)
    {
        data.Game_user_list?.RemoveAll(static u => u is null || u.Class_type == CHARACTER_CLASS.OBSERVER);
        string? problem = data.FindProblem();
        if (problem is null) return true;
        LogMatchUI.LogError("The start record cannot start a battle: {0}", problem);
        refuse();
        return false;
    }

    /// <summary>The room cannot go on: the game connection closed quietly, the session released, the message, then the lobby.</summary>
    public static void Leave()
    {
        var game = SessionPlatform.GameRoom;
        game.SetCallback(null, null);
        NetMatchRoom.OnDisconnected = null;
        game.Close();
        Lost();
    }

    /// <summary>The game connection closed: the session is released and the player told; OK goes back to the lobby.</summary>
    public static void Lost()
    {
        if (NetMatchRoom.ExistInstance()) NetMatchRoom.ReleaseInstance();
        UILoadingPopup.Hide();
        var services = FrontEndServices.Require();
        services.Popups.ShowMessage(services.Term("Errors/MatchInvalidateNotify") ?? "MatchInvalidateNotify", BackToLobby);
    }

    /// <summary>
    /// The main lobby screen; in a scene without the lobby (the lone "BattleMatch") the lobby scene
    /// loads, since nothing there could bring the player back.
    /// </summary>
    public static void BackToLobby()
    {
        if (UILobbyScene.ExistInstance())
        {
            UILobbyScene.I.GotoLobby();
            return;
        }
        if (LoadAssets.ExistInstance()) LoadAssets.I.GotoSceneAsync(SceneName.Lobby, FrontEndScenes.SceneBundle, false);
        else SceneManager.LoadScene(SceneName.Lobby);
    }
}

/// <summary>The rooms' refusal messages: the key's error term (the key when it has none) and the failure's text.</summary>
public static class RoomMessages
{
    public static void ErrorToKey(string key, Exception? e)
    {
        var services = FrontEndServices.Require();
        string text = services.Term("Errors/" + key) ?? key;
        if (e is not null) text += "\n" + TamberoExtension.ExceptionMessage(e);
        services.Popups.ShowMessage(text, null);
    }
}
