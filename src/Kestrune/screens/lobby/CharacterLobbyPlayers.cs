/*
 * Forwards the lobby's calls to one CharacterLobbyModels created with this object, so preparing,
 * switching and freeing work on the same models.
 */
using Kestrune.Characters;
using Kestrune.Engine;
using Kestrune.Protocol.Game;

namespace Kestrune.Screens;

/// <summary>The lobby's class models from the character factory: each class's own body and costume.</summary>
public sealed class CharacterLobbyPlayers : ILobbyPlayers
{
    readonly CharacterLobbyModels models = new();

    public void PreCreateLobbyPlayer() => models.PreCreateLobbyPlayer();

    public bool IsActiveLobbyPlayer(CHARACTER_CLASS clz) => models.IsActiveLobbyPlayer(clz);

    /// <summary>
    /// Unwraps the model to its game object; when the models return null, so does this, and callers
    /// must check.
    /// </summary>
    public GameObject? ChangeLobbyPlayer(CHARACTER_CLASS clz) => models.ChangeLobbyPlayer(clz)?.gameObject;

    public GameObject? GetCurrentLobbyPlayerObject() => models.GetCurrentLobbyPlayerObject();

    public void FreeCurrentLobbyPlayer() => models.FreeCurrentLobbyPlayer();
}
