namespace Kestrune.Framework.UI;

public sealed class TamberoCheat : CheatHook
{
    /// <summary>
    /// Whether cheats are allowed; set by the launcher from the chosen server entry. Off until then, so a
    /// start that never sets it allows none.
    /// </summary>
    public static bool UseCheat = false;

    public static void Init() => I ??= new TamberoCheat();

    public override void AddGold() { }

    public override void AddCash() { }
}
