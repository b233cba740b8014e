using Kestrune.Engine;
using Kestrune.Engine.Raylib;
using Kestrune.Engine.SceneManagement;
using Kestrune.Framework;
using Kestrune.Screens;

namespace Kestrune.RenderTests.Screens;

/// <summary>
/// The screen tests' picture taker: run as "dotnet Kestrune.RenderTests.dll SCENARIO FILE FRAMES" in a
/// child process (raylib may end a process it cannot serve), it sets a screen up with scripted
/// services, renders FRAMES frames of 1/60 s and writes the last one to FILE.
/// </summary>
public static class ScreenShotProgram
{
    public const string LauncherDownload = "launcher-download";
    public const string LauncherConfirm = "launcher-confirm";
    public const string LauncherStalled = "launcher-stalled";
    public const string Title = "title";
    public const string Lobby = "lobby";

    public static int Main(string[] args)
    {
        if (args.Length != 3 || !int.TryParse(args[2], System.Globalization.CultureInfo.InvariantCulture, out int frames))
        {
            Console.Error.WriteLine("Usage: Kestrune.RenderTests SCENARIO FILE.png FRAMES");
            return 2;
        }
        using var host = new DesktopHost(new DesktopHostOptions { FixedTimeStep = true, VSync = false });
        switch (args[0])
        {
            case LauncherDownload:
            case LauncherConfirm:
            case LauncherStalled:
                StartLauncher(autoConfirm: args[0] != LauncherConfirm, stall: args[0] == LauncherStalled);
                break;
            case Title:
            case Lobby:
                StartTitle(autoLogin: args[0] == Lobby);
                break;
            default:
                Console.Error.WriteLine($"Unknown scenario \"{args[0]}\".");
                return 2;
        }
        host.Run(frames, args[1]);
        return 0;
    }

    static void StartTitle(bool autoLogin)
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt(FrontEndServices.PrefAutoLogin, autoLogin ? 1 : 0);
        prefs.SetInt(FrontEndServices.PrefSelectChar, (int)Kestrune.Protocol.Game.CHARACTER_CLASS.PYRO_MANIAC);
        GameManager.ServerHost = "127.0.0.1:11000";
        FrontEndServices.Current = new FrontEndServices { Lobby = new ScriptedLobbyLink(), Preferences = prefs, Version = "1.0.0" };
        FrontEndScenes.Register();
        SceneManager.LoadScene(SceneName.Title);
    }

    static void StartLauncher(bool autoConfirm, bool stall)
    {
        LauncherServices.Current = new LauncherServices
        {
            Content = new ScriptedLauncherContent(stall),
            Gate = new AnsweringGate(),
            Version = "1.0.0",
        };
        UILauncherScene.Register();
        SceneManager.LoadScene(SceneName.Launcher);
        if (autoConfirm) new GameObject("AutoConfirm").AddComponent<AutoConfirm>();
    }
}
