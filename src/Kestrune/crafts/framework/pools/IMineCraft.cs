namespace Kestrune.Crafts;

/// <summary>A laid mine as the craft manager sweeps it (<c>CraftExplosionMine</c>).</summary>
public interface IMineCraft
{
    ICraftOwner? owner { get; }

    void ShowEnemyMineRange(bool isShow);

    void OnTimeOver();
}
