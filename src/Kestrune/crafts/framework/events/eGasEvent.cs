namespace Kestrune.Crafts;

/// <summary>What a gas message says (always fire).</summary>
public enum eGasEvent
{
    fire = 0,
}
