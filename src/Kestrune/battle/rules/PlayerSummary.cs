namespace Kestrune.Battle;

/// <summary>A player's scoreboard row; its points rank the players.</summary>
public sealed class PlayerSummary(IBattleCharacter player)
{
    public IBattleCharacter player { get; } = player;
    public int KillCount;
    public int DeathCount;
    public int Point;
    public int LifeCount;
    public int defectionRankValue;

    /// <summary>Recomputes the row with the room's point settings.</summary>
    public void Refresh() => Refresh(NetBattleRoom.ExistInstance() ? NetBattleRoom.I.BattleSettings : null);

    /// <summary>Recomputes the row; without point settings the points keep their last value.</summary>
    public void Refresh(Kestrune.Protocol.Game.TBattleSettings? settings)
    {
        var s = player.PlaySummary;
        if (s is null) return;
        LifeCount = s.lifeCount;
        KillCount = s.totalKillCount;
        DeathCount = s.deathCount;
        defectionRankValue = s.defectionRankValue;
        if (settings is null) return;
        // 32-bit arithmetic as the server counts; kill gear does not count.
        Point = unchecked(KillCount * settings.Point_kill
            + (int)MathF.Floor(s.give_damage) * settings.Point_damage
            + (s.isFirstKill ? settings.Point_first_kill : 0)
            + s.getLuckyBoxCount * settings.Point_lucky_box
            + s.gearField * settings.Point_gear);
    }

    /// <summary>The rank bar's sorted rank (1 = first).</summary>
    public void SetRank(int rank)
    {
        if (player.PlaySummary is { } s) s.rankValue = rank;
    }
}
