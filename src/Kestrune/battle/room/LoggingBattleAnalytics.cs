using System.Globalization;
using Kestrune.Framework;

namespace Kestrune.Battle;

/// <summary>The desktop has no analytics service: the level events are written to the log only.</summary>
public sealed class LoggingBattleAnalytics : IBattleAnalytics
{
    public void LevelStart(string levelName, string attribute, string value) =>
        LogSystem.Log("[Analytics] level start {0} {1}={2}", levelName, attribute, value);

    public void LevelEnd(string levelName, int score, bool success, string attribute, string value) =>
        LogSystem.Log("[Analytics] level end {0} score={1} success={2} {3}={4}", levelName,
            score.ToString(CultureInfo.InvariantCulture), success ? "true" : "false", attribute, value);
}
