using Kestrune.Engine.Content;

namespace Kestrune.Framework.Tables;

public sealed class TierConfig
{
    public int leagueIdx;
    public int tierIdx;
    /// <summary>League points at which this tier is complete; strictly rising from tier to tier and league to league.</summary>
    public int totalPoint;
    public int aliveCutLine;
    public int addGoldPerKill;
    public float addGoldPerDmg;
    public PromoteMatchConfig promotionMatch = new();
    public PromoteMatchConfig demotionMatch = new();

    /// <summary>The tier key: league index × 100 + tier index.</summary>
    public int TierType => leagueIdx * 100 + tierIdx;

    public static TierConfig Read(TableRow r) => new()
    {
        leagueIdx = r.Int("leagueIdx", 0, int.MaxValue / 100 - 1),
        tierIdx = r.Int("tierIdx", 0, 99),
        totalPoint = r.Int("totalPoint", min: 0),
        aliveCutLine = r.Int("aliveCutLine", min: 0),
        addGoldPerKill = r.Int("addGoldPerKill", min: 0),
        addGoldPerDmg = r.Float("addGoldPerDmg", 0, 1_000_000),
        promotionMatch = PromoteMatchConfig.Read(r.Object("promotionMatch")),
        demotionMatch = PromoteMatchConfig.Read(r.Object("demotionMatch")),
    };
}
