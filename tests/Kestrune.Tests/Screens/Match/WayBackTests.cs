/*
 * Checks that a return from battle through the lobby scene alone removes the battle cover and
 * enters the lobby again over the connection it already has.
 */
using Kestrune.Engine;
using Kestrune.Engine.SceneManagement;
using Kestrune.Framework;
using Kestrune.Framework.UI;
using Kestrune.Protocol.Game;
using Kestrune.Screens;

namespace Kestrune.Tests.Screens.Match;

public class WayBackTests
{
    [Fact]
    public void Back_from_a_battle_the_lobby_drops_the_blocker_and_enters_once_more_without_signing_in()
    {
        using var f = new FrontEndFixture();
        f.Until(() => f.InLobby, "the main lobby");
        SharedScreens.EnsureAll();
        ScreenBlocker.I!.battleLodingPrefab ??= new GameObject("BattleLoading");
        ScreenBlocker.I.StartBattleBlock(new TGameWillBeStartSoonInfo { Game_user_list = [] });
        Assert.True(ScreenBlocker.I.createdObj.Exists());

        SceneManager.LoadScene(SceneName.Lobby);  // the battle hands back to "Lobby" alone
        f.Until(() => f.InLobby && !ScreenBlocker.I.createdObj.Exists(), "the lobby again, uncovered");

        // The first enter belongs to the start and the second to the return; Connects stays at one
        // because the return makes no new connection.
        Assert.Equal(2, f.Lobby.LobbyEnters);
        Assert.Single(f.Lobby.Connects);
    }
}
