namespace Kestrune.Crafts;

/// <summary>The bow crosshair's stealth overlay, shown by the hyper-stealth buff on the default crosshair.</summary>
public interface IStealthCrossHair
{
    void StartHyperStealth();

    void EndHyperStealth();
}
