using Kestrune.Battle;
using Kestrune.Protocol.Game;

namespace Kestrune.Crafts;

/// <summary>The craft use reports to the game server; the replies are not awaited.</summary>
public interface ICraftServer
{
    void UseCraft(CRAFT_ID id);

    void UseActionCraft(CRAFT_ID id);
}

/// <summary>Where the crafts send their reports; the battle connection by default.</summary>
public static class CraftServer
{
    sealed class Battle : ICraftServer
    {
        public void UseCraft(CRAFT_ID id) => NetBattle.UseCraft(id, null);

        public void UseActionCraft(CRAFT_ID id) => NetBattle.UseActionCraft(id, null);
    }

    public static ICraftServer Default { get; } = new Battle();

    public static ICraftServer Current { get; set; } = Default;
}
