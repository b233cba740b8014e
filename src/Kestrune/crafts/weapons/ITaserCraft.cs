namespace Kestrune.Crafts;

/// <summary>What the taser-gun and light-ball crosshairs read of their craft every frame.</summary>
public interface ITaserCraft
{
    float battery { get; }

    /// <summary>Whole cells: the battery over the record's cell size.</summary>
    int batteryCount { get; }

    bool IsMaxBattery { get; }

    /// <summary>A charge is held.</summary>
    bool isCharging { get; }

    /// <summary>The current charge step; -1 while no charge is held.</summary>
    int chargeStep { get; }

    /// <summary>The last step's index.</summary>
    int chargeMax { get; }

    ChargeInfo[] chargeInfos { get; }

    float maxRange { get; }
}
