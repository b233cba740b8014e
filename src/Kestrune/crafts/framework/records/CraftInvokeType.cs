namespace Kestrune.Crafts;

/// <summary>Carried by the record; nothing depends on it.</summary>
public enum CraftInvokeType
{
    INSTANTLY = 0,
    ADDITION_CONTROL = 1,
}
