using Kestrune.Characters;
using Kestrune.Crafts;
using Kestrune.Engine;
using Kestrune.Protocol.Game;

namespace Kestrune.Battle;

/// <summary>
/// A bot's user of one craft: whether it wants to act, and the use frame by frame. The bot controller asks
/// its users in priority order, runs one at a time and cancels it when the bot is hit, dies or revives.
/// Times are on the real-time clock. Main thread only.
/// </summary>
public abstract class AiCraftControllerBase
{
    public AiRemotePlayerController aiController { get; }
    public RemotePlayer aiPlayer { get; }
    public CraftBase craftBase { get; }
    public AiCraftInitData initData { get; }
    protected float _lastUseTime;

    protected AiCraftControllerBase(AiRemotePlayerController controller, RemotePlayer player, CraftBase craft, AiCraftInitData row)
    {
        aiController = controller;
        aiPlayer = player;
        craftBase = craft;
        initData = row;
    }

    protected static float Now => Time.realtimeSinceStartup;

    public int priority => initData.priority;

    public float coolTime => initData.coolTime;

    public float remainCoolTime => MathF.Max(coolTime - (Now - _lastUseTime), 0f);

    /// <summary>The crafts the default user serves; a row for any other makes no user.</summary>
    public static bool IsServed(CRAFT_ID id) => id is CRAFT_ID.BOW or CRAFT_ID.TASER_GUN or CRAFT_ID.FLAME_THROWER or CRAFT_ID.BOW_MARKS_MAN
        or CRAFT_ID.FLAME_THROWER_PILLAR or CRAFT_ID.BOW_FLAME or CRAFT_ID.LIGHT_BALL;

    /// <summary>A user for the row's craft, or none when the craft is not served (or is not a weapon).</summary>
    public static AiCraftControllerBase? CreateController(AiRemotePlayerController controller, RemotePlayer player, CraftBase craft, AiCraftInitData row)
    {
        if (!IsServed(row.craftId) || craft is not CraftWeaponBase weapon) return null;
        var user = new AiCraftControllerDefaultCraft(controller, player, weapon, row);
        user.Init();
        return user;
    }

    public virtual void Init() { }

    public virtual bool CheckProcess() => remainCoolTime <= 0f;

    /// <summary>One frame of the use; true when the use is over.</summary>
    public abstract bool UseProcess();

    public virtual void Use() { }

    public virtual void Cancel() => ResetCoolTime();

    public virtual void ResetCoolTime() => _lastUseTime = Now;
}
