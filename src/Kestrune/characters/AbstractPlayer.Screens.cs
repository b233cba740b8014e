using Kestrune.Crafts;
using Kestrune.Framework.UI;
using Kestrune.Hud;
using Kestrune.Protocol.Game;

namespace Kestrune.Characters;

/// <summary>What the battle screens read of a character: class, team, health and its changes, the crafts by slot.</summary>
public abstract partial class AbstractPlayer : IScreenCharacter
{
    CHARACTER_CLASS IScreenCharacter.ScreenClass => charClass;

    int IScreenCharacter.ScreenTeam => teamIdx;

    CraftBase? IScreenCharacter.CraftInSlot(int slot) =>
        slot >= 0 && slot < craftSlots.Length && craftSlots[slot] != CRAFT_ID.NONE ? GetCraft(craftSlots[slot]) : null;

    // The screen's handlers ride on the character's own change delegates (equal wrappers remove each other).
    event Action<int>? IScreenCharacter.HpChanged
    {
        add { if (value is not null) OnChangeHP += value.Invoke; }
        remove { if (value is not null) OnChangeHP -= value.Invoke; }
    }

    event Action? IScreenCharacter.LifeChanged
    {
        add { if (value is not null) OnChangeLife += value.Invoke; }
        remove { if (value is not null) OnChangeLife -= value.Invoke; }
    }
}

/// <summary>The local player's side of the battle screens: watching after retirement and the option popup's sensitivities.</summary>
public partial class LocalPlayer : ISensitivityTarget
{
    /// <summary>Out of the round while others play on: the screen switches to watching with the observe popup.</summary>
    public override void OnObserver()
    {
        if (Kestrune.Battle.BattleParts.Screen() is not { } screen) return;
        screen.SetObserverLayout();
        screen.ShowPopup(Kestrune.Battle.BattlePopups.Observe, null);
    }

    // The stored 0..1 value around its middle 0.5 becomes a factor around 1, as at start-up.
    public void SetRotationSensitive(float value) => rotationSensitive = value + 0.5f;

    public void SetAimSensitive(float value) => aimSensitive = value + 0.5f;
}
