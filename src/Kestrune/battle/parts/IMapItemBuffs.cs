namespace Kestrune.Battle;

/// <summary>
/// The buffs the map's pick-ups give (<c>CraftManager::AllocCraft(LUCKYBOX_BUFF)</c> with <c>UseCraft</c>, and the
/// backpack's <c>ContinueRecoverBuff</c> through <c>UseBuffCraftImpl</c>). A character that can take them
/// implements it; one that cannot gets the pick-up counted and the buff logged as not given.
/// </summary>
public interface IMapItemBuffs
{
    void UseLuckyBoxBuff();

    /// <summary>The backpack's heal over time (<c>CONTINUE_RECOVER</c>), started now.</summary>
    void UseContinueRecoverBuff();
}
