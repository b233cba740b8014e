/*
 * Gives the owner a timed set of power-ups and shows a glow on him. The owner's client enters
 * through StartBuff and also gets the cheat bits, the countdown and invincibility; other clients
 * enter through StartBuffNetwork and get only the glow and a notice. Both ends meet in End, which
 * hands the craft back to its pool. ShowEffect and ReleaseEffect own the glow and the coroutine
 * that watches the owner's invisibility, and share the effects, watch and watchHost fields.
 */
using System.Collections;
using System.Numerics;
using Kestrune.Battle;
using Kestrune.Characters;
using Kestrune.Effects;
using Kestrune.Engine;
using Kestrune.Framework;
using Kestrune.Framework.Tables;
using Kestrune.Hud;
using Kestrune.Protocol.Game;
using SubState = Kestrune.Characters.PlayerSubState;

namespace Kestrune.Crafts.Buffs;

/// <summary>
/// The lucky-box buff, taken from the craft pool for one use: power-ups by the owner's class, invincibility and a
/// countdown bar for the local owner, a glow on the owner on every client (hidden while a remote owner is
/// invisible) and a notice; at its end the power-ups go and the craft goes back to its pool.
/// </summary>
public class CraftLuckyBoxBuff : CraftBuffBase
{
    public const string BuffEffect = "luckybox_buff";
    /// <summary>
    /// Long enough that the glow does not run out by itself in practice; ReleaseEffect takes it
    /// away.
    /// </summary>
    public const float BuffEffectTime = 9999f;
    public const string LocalNotice = "midGetLuckyBox";
    public const string RemoteNotice = "topGetLuckyBox_arg1";

    /// <summary>Power-up bits (<c>PlayerCheatState</c>) by class index.</summary>
    [NonSerialized] public uint[] _cheatFlags = new uint[3];
    [NonSerialized] public IParticleEffect? effects;
    [NonSerialized] public bool isHideEffect;
    [NonSerialized] Coroutine? watch;
    /// <summary>
    /// The object that started the coroutine, kept because the stop has to go to the same one.
    /// </summary>
    [NonSerialized] MonoBehaviour? watchHost;
    [NonSerialized] UITextProgressBar? countdown;

    AbstractPlayer? Player => owner as AbstractPlayer;

    public override void Awake()
    {
        base.Awake();
        // 24 is 16 + 8, so class 1 gets two bits, while class 2 gets the single bit 2. Index 0
        // stays 0, no power-up.
        _cheatFlags[1] = 24;
        _cheatFlags[2] = 2;
    }

    /// <summary>The power-ups of the owner's class; none for a class the table has no entry for.</summary>
    public uint _cheatFlag => Player is { } p && (uint)(int)p.charClass < (uint)_cheatFlags.Length ? _cheatFlags[(int)p.charClass] : 0u;

    public override float coolTime => craftInitData.cooldownTime;

    public override float remainCooldownTime => MathF.Max(CooldownEndTime - Now, 0f);

    /// <summary>
    /// The share still to wait: 5 s left of 20 gives 0.25. A cooldown of 0 gives 0 instead of a
    /// division by zero.
    /// </summary>
    public override float remainCooldownProgress => craftInitData.cooldownTime > 0 ? remainCooldownTime / craftInitData.cooldownTime : 0f;

    public override void StartBuff()
    {
        base.StartBuff();
        // Read once, so the countdown and the invincibility get the same length.
        float time = holdingTime;
        ShowEffect();
        if (Player is not { IsLocal: true } local) return;
        local.SetCheat(_cheatFlag);
        if (EffectManager.ExistInstance() && EffectManager.I.Instantiate<UITextProgressBar>(UITextProgressBar.TextProgress) is { } bar)
        {
            countdown = bar;
            bar.InitializeCount(time);
            bar.Play();
        }
        (local as LocalPlayer)?.SetInvincible(time);
        BattleParts.Screen()?.ShowNotice(NotiType.Middle_Normal, LocalNotice);
    }

    public override void StartBuffNetwork(ICraftOwner agent, long useTime)
    {
        base.StartBuffNetwork(agent, useTime);
        ShowEffect();
        BattleParts.Screen()?.ShowNotice(NotiType.Top_Normal, RemoteNotice, Player?.AgentName ?? "");
    }

    public override void EndBuff()
    {
        base.EndBuff();
        End();
    }

    public override void EndBuffNetwork(ICraftOwner agent, long useTime)
    {
        base.EndBuffNetwork(agent, useTime);
        End();
    }

    void End()
    {
        // The bits are worked out again from the owner's class, so this has to come before the
        // craft is handed back to the pool.
        Player?.UnsetCheat(_cheatFlag);
        ReleaseEffect();
        countdown = null;
        if (CraftManager.ExistInstance()) CraftManager.I.DeallocCraft(this);
    }

    public override void Return()
    {
        base.Return();
        ReleaseEffect();
    }

    void ShowEffect()
    {
        if (owner is null) return;
        // A repeated start first drops the earlier glow and watch, so there is never a second pair
        // running.
        ReleaseEffect();
        effects = CraftEffects.Take(BuffEffect);
        if (effects is not null)
        {
            effects.transform.SetParent(owner.transform, false);
            effects.transform.localPosition = Vector3.Zero;
            effects.Play(effects.transform.position, effects.transform.rotation, BuffEffectTime);
        }
        // Starts as shown, so the watch sees a difference and hides the glow if the owner is
        // already invisible.
        isHideEffect = false;
        // The coroutine runs on the owner, and is started only if he is active and enabled;
        // without it the glow stays as it is.
        if (owner is MonoBehaviour host && host.isActiveAndEnabled)
        {
            watchHost = host;
            watch = host.StartCoroutine(Watch());
        }
    }

    /// <summary>
    /// Can be called repeatedly, as End and Return may both do: the fields are cleared, so a second
    /// call finds nothing to stop or release.
    /// </summary>
    void ReleaseEffect()
    {
        if (watch is not null && watchHost.Exists()) watchHost!.StopCoroutine(watch);
        watch = null;
        watchHost = null;
        effects?.Release();
        effects = null;
    }

    IEnumerator Watch()
    {
        while (true)
        {
            if (Player is { IsLocal: false } p && effects is not null)
            {
                bool invisible = p.CheckSubState(SubState.invisible);
                // The object is switched only when the state changes, not on each pass.
                if (invisible != isHideEffect)
                {
                    isHideEffect = invisible;
                    effects.transform.gameObject.SetActive(!invisible);
                }
            }
            yield return null;
        }
    }
}
