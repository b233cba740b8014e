namespace Kestrune.Battle;

/// <summary>The usage-analytics level events of a battle ("BattleStart", "BattleEnd").</summary>
public interface IBattleAnalytics
{
    void LevelStart(string levelName, string attribute, string value);

    void LevelEnd(string levelName, int score, bool success, string attribute, string value);
}
