/*
 * Tests the title's version and back buttons with the stored sign-in choice at 0, so that the
 * title stops and waits with its buttons shown. The back test replaces the launcher's services
 * with fakes and follows the way from the title to the launcher and on to its next scene load.
 * GameVersion and LauncherServices are shared by the whole process, so the tests that change them
 * put them back in a finally block.
 */
using System.Collections;
using Kestrune.Engine;
using Kestrune.Engine.SceneManagement;
using Kestrune.Engine.UI;
using Kestrune.Framework;
using Kestrune.Screens;
using Kestrune.Session;

namespace Kestrune.Tests.Screens;

/// <summary>The title's back and version buttons.</summary>
public sealed class TitleControlsTests
{
    [Theory]
    [InlineData("", null)]
    [InlineData("9f8e7d6c5b", "\nres(9f8e7d)")]
    public void The_version_button_shows_the_detail_with_the_resource_hash_once_the_gate_gave_one(string resHash, string? tail)
    {
        using var f = new FrontEndFixture(autoLogin: 0);
        f.Until(() => f.Title is { pnlLoginButtons.activeSelf: true }, "the sign-in buttons");
        var title = f.Title!;
        Assert.Equal("1.2.3", title.txtVersion.text);  // the version, not the display text

        string before = GameVersion.I.resHash;
        GameVersion.I.resHash = resHash;
        try
        {
            title.btnVersion.onClick.Invoke();
            // The hash is cut to its first six characters: 9f8e7d6c5b shows as res(9f8e7d). With
            // an empty hash the res part is left out altogether.
            Assert.Equal(GameVersion.I.GetVersionDetail(), title.txtVersion.text);
            if (tail is null) Assert.DoesNotContain("res(", title.txtVersion.text);
            else Assert.EndsWith(tail, title.txtVersion.text);
            Assert.Contains("\n", title.txtVersion.text);  // branch and commit, then version and build
        }
        finally
        {
            GameVersion.I.resHash = before;
        }
    }

    /// <summary>
    /// As an iterator it adds the scene only when the launcher steps through it, so an entry in
    /// loads proves that the load was run and not just created. It then ends at once and loads
    /// nothing.
    /// </summary>
    static IEnumerator Record(List<string> loads, string scene)
    {
        loads.Add(scene);
        yield break;
    }

    [Fact]
    public void Back_from_the_title_reaches_the_launcher_releases_the_root_and_signs_nothing_in()
    {
        using var f = new FrontEndFixture(autoLogin: 0);
        var loads = new List<string>();
        var content = new FakeLauncherContent();
        LauncherServices.Current = new LauncherServices
        {
            Content = content,
            Gate = new FakeLauncherGate(),
            LoadScene = (scene, _, _) => Record(loads, scene),
        };
        // Clears the launcher singleton, so that the instance awaited below is one this test
        // brought up.
        TSceneSingleton<UILauncherScene>.ResetForTests();
        try
        {
            // Gives the way back a root to release; without one, the ExistInstance check below
            // would hold for no reason.
            var root = new GameObject("GameManager").AddComponent<GameManager>();
            f.Until(() => f.Title is { pnlLoginButtons.activeSelf: true }, "the sign-in buttons");
            var title = f.Title!;
            Assert.True(title.btnBack.gameObject.activeSelf);
            Assert.NotEmpty(title.btnBack.GetComponentInChildren<Text>(true)!.text);

            title.btnBack.onClick.Invoke();
            f.Until(() => UILauncherScene.ExistInstance(), "the launcher");
            Assert.False(GameManager.ExistInstance());
            Assert.False(SceneManager.GetSceneByName(SceneName.Title).isLoaded);
            Assert.False(SceneManager.GetSceneByName(SceneName.Lobby3D).isLoaded);

            // The launcher starts over as at a first start; no sign-in is made on the way.
            f.Until(() => content.Initializes > 0, "the launcher's content step");
            // The launcher waits for its manifest, so the test decides when it may go on to the
            // title.
            content.Manifest.isDone = true;
            f.Until(() => loads.Count > 0, "the launcher's way to the title");
            Assert.Equal([SceneName.Title], loads);
            Assert.Empty(f.Lobby.Connects);
            // The default of -1 tells a missing key from a stored 0.
            Assert.Equal(0, f.Preferences.GetInt(FrontEndServices.PrefAutoLogin, -1));
        }
        finally
        {
            LauncherServices.Current = null;
        }
    }

    [Fact]
    public void The_back_button_hides_while_a_sign_in_runs()
    {
        using var f = new FrontEndFixture(autoLogin: 0);
        f.Until(() => f.Title is { pnlLoginButtons.activeSelf: true }, "the sign-in buttons");
        f.Title!.btnGuestLogin.onClick.Invoke();

        // No frame runs between the click and these checks: the click itself must show the
        // progress panel, hide the back button and connect.
        Assert.True(f.Title.pnlProgress.activeSelf);
        Assert.False(f.Title.btnBack.gameObject.activeSelf);
        Assert.Single(f.Lobby.Connects);
    }
}
