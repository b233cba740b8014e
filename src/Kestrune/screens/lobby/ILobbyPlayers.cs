using Kestrune.Engine;
using Kestrune.Protocol.Game;

namespace Kestrune.Screens;

/// <summary>The lobby's character models, one per class; the later lobby player plugs in here.</summary>
public interface ILobbyPlayers
{
    /// <summary>Prepares the models.</summary>
    void PreCreateLobbyPlayer();

    bool IsActiveLobbyPlayer(CHARACTER_CLASS clz);

    /// <summary>Shows the model of <paramref name="clz"/> and hides the others; NONE hides them all. Returns the model shown.</summary>
    GameObject? ChangeLobbyPlayer(CHARACTER_CLASS clz);

    GameObject? GetCurrentLobbyPlayerObject();

    void FreeCurrentLobbyPlayer();
}
