using Kestrune.Engine.Content;

namespace Kestrune.Framework.Tables;

public sealed class LeagueConfig
{
    /// <summary>Part of the tier name's term "League/" + name + number.</summary>
    public string name = "";
    /// <summary>Tiers in use in this league, at most the number of rows in <see cref="tiers"/>.</summary>
    public int openTier;
    public List<TierConfig> tiers = [];

    public static LeagueConfig Read(TableRow r)
    {
        var c = new LeagueConfig { name = r.String("name"), openTier = r.Int("openTier", 0, 99) };
        foreach (var t in r.List("tiers")) c.tiers.Add(TierConfig.Read(t));
        if (c.openTier > c.tiers.Count) r.Errors.Add(r.Where, $"'openTier' = {c.openTier} is above the {c.tiers.Count} tier rows");
        return c;
    }
}
