namespace Kestrune.Framework.UI;

/// <summary>The cheat command hook; both commands do nothing here.</summary>
public class CheatHook
{
    public static CheatHook? I;

    public virtual void AddGold() { }

    public virtual void AddCash() { }
}
