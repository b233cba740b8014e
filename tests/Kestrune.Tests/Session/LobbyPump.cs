using System.Diagnostics;
using Kestrune.Engine;
using Kestrune.Engine.Hosting;
using Kestrune.Session;

namespace Kestrune.Tests.Session;

/// <summary>Pumps the lobby connection every frame, as the lobby scenes' dispatcher does.</summary>
public sealed class LobbyPump : MonoBehaviour
{
    public static LobbyPump Make() => new GameObject("lobby pump").AddComponent<LobbyPump>();

    public override void Update() => NetLobby.I.Update();

    /// <summary>
    /// Runs frames without moving the clock until <paramref name="condition"/> holds or
    /// <paramref name="seconds"/> of real time have passed (the peer answers in real time).
    /// </summary>
    public static bool Until(HeadlessHost host, Func<bool> condition, double seconds = 30)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            host.Step();
            if (condition()) return true;
            Thread.Yield();
        }

        return condition();
    }
}
