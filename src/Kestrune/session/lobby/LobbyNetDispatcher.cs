using Kestrune.Framework;
using Kestrune.Screens;

namespace Kestrune.Session;

/// <summary>Pumps the lobby connection every frame while its scene lives. Touch <see cref="Init"/> through <c>I</c> to make it exist.</summary>
public sealed class LobbyNetDispatcher : TSceneSingleton<LobbyNetDispatcher>
{
    public void Init() { }

    public override void Update() => FrontEndServices.Current?.Lobby.Update();
}
