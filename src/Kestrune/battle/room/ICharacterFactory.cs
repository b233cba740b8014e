using Kestrune.Protocol.Game;

namespace Kestrune.Battle;

/// <summary>The character factory as the room session uses it (<c>CharacterManager</c>).</summary>
public interface ICharacterFactory
{
    /// <summary>The local player's class, before the players are made.</summary>
    void SetSelectedClass(CHARACTER_CLASS cls);

    /// <summary>A new controller with which this client (<paramref name="hostPlayerId"/>) drives the bot <paramref name="targetPlayerId"/>; none when it cannot be made.</summary>
    IAiController? AllocAiController(int hostPlayerId, int targetPlayerId);
}
