namespace Kestrune.Framework.Tables;

/// <summary>The rewards of one tier, by rank.</summary>
public sealed class TierRewardInfo
{
    public List<BasicRewardInfo> rewards = [];
}
