using Kestrune.Engine.SceneManagement;
using Kestrune.Framework;
using Kestrune.Framework.App;

namespace Kestrune.Session;

/// <summary>
/// The return to the launcher while the match's battle runs (the lobby scene is gone, the game connection
/// is open): both connections are made quiet and closed before the launcher loads, so neither is left open
/// and unpumped and no late disconnect message of the last screen shows over the next one. Main thread only.
/// </summary>
public static class BattleSessionReturn
{
    /// <summary>When a game connection is open: releases the connections, loads the launcher and answers true; else false.</summary>
    public static bool GotoLauncher()
    {
        var game = SessionPlatform.GameRoom;
        if (!game.IsConnected) return false;
        game.SetCallback(null, null);
        if (NetLobby.ExistInstance()) NetLobby.I.SetCallback(null, null);
        NetLobby.Close();
        game.Close();
        PauseResumeSeams.LoadLauncher();
        return true;
    }
}
