namespace Kestrune.Battle;

/// <summary>The gas zone's damage per tick, which a gas hit does whatever its factor says.</summary>
public interface IGasZoneDamage
{
    float Damage { get; }
}
