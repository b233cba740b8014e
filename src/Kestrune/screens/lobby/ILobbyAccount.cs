using Kestrune.Protocol.Game;

namespace Kestrune.Screens;

/// <summary>The account values the lobby screens show.</summary>
public interface ILobbyAccount
{
    string Nick { get; }
    int AccountLevel { get; }
    int Gold { get; }
    int Cash { get; }

    /// <summary>League tier type: league index × 100 + tier index.</summary>
    int LeagueTierType { get; }
    int LeaguePoint { get; }

    /// <summary>The league's name from the league table; empty when no table is loaded.</summary>
    string LeagueName { get; }
    CHARACTER_CLASS CurrentClass { get; }

    /// <summary>The class's level, or 0 when the account has no record of it.</summary>
    int ClassLevel(CHARACTER_CLASS clz);

    /// <summary>Account experience toward the next level.</summary>
    int AccountExp => 0;

    /// <summary>The class's experience toward its next level, or 0 without a record.</summary>
    int ClassExp(CHARACTER_CLASS clz) => 0;

    /// <summary>Makes <paramref name="clz"/> the current class (and stores it for the next start).</summary>
    void SetCurrentClass(CHARACTER_CLASS clz);
}
