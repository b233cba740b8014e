using Kestrune.Battle;
using Kestrune.Protocol.Game;

namespace Kestrune.Hud;

/// <summary>What the battle screens read of a participant beyond the round's own view: class, team, health and its changes.</summary>
public interface IScreenCharacter : IBattleCharacter
{
    CHARACTER_CLASS ScreenClass { get; }

    int ScreenTeam { get; }

    float HealthPoint { get; }

    float HealthPointMax { get; }

    float healthPointPercent { get; }

    /// <summary>The craft held in a craft slot (0 the default weapon), none for an empty or missing slot.</summary>
    Kestrune.Crafts.CraftBase? CraftInSlot(int slot);

    /// <summary>The health changed by the given amount.</summary>
    event Action<int>? HpChanged;

    /// <summary>The lives left changed.</summary>
    event Action? LifeChanged;
}

/// <summary>The screens' reads of any registered character; one without the screen facts reads class 0, team 0 and full health.</summary>
public static class ScreenPlayers
{
    public static CHARACTER_CLASS Class(IBattleCharacter? p) => p is IScreenCharacter s ? s.ScreenClass : CHARACTER_CLASS.SILENT_HUNTER;

    public static int Team(IBattleCharacter? p) => p is IScreenCharacter s ? s.ScreenTeam : 0;

    public static float HpPercent(IBattleCharacter p) => p is IScreenCharacter s ? s.healthPointPercent : 1f;

    /// <summary>The index of a class in the class-ordered pictures and icon groups; -1 outside them.</summary>
    public static int ClassIndex(CHARACTER_CLASS cls, int count) => (int)cls >= 0 && (int)cls < count ? (int)cls : -1;

    /// <summary>The local user's player id: the room's, else the controller's local player, else 0.</summary>
    public static int LocalId
    {
        get
        {
            if (NetBattleRoom.ExistInstance()) return NetBattleRoom.I.LocalPlayerID;
            return BattleManager.ExistInstance() && BattleManager.I.LocalPlayer is { } l ? l.PlayerID : 0;
        }
    }

    public static bool IsTeamBattle => NetBattleRoom.ExistInstance() && NetBattleRoom.I.isTeamBattle;

    public static int AliveCutline => NetBattleRoom.ExistInstance() ? NetBattleRoom.I.AliveCutline : 0;

    public static BattleManager? Battle => BattleManager.ExistInstance() ? BattleManager.I : null;
}
