/*
 * Gives a remote character a name tag with a health bar, taken from the effect manager at start
 * and released on destroy. In between, hits and full heals write the current health percent into
 * the bar, while ShowNameTag and HideNameTag play and stop the tag. Without an effect manager the
 * field stays null and the tag updates are skipped.
 */
using Kestrune.Battle;
using Kestrune.Effects;
using Kestrune.Hud;

namespace Kestrune.Characters;

// The name tag with its health bar over every other player's and every bot's character.
public partial class RemotePlayer : INameTagged
{
    [NonSerialized] UIHpProgress? _uiHpProgress;

    public UIHpProgress? NameTag => _uiHpProgress;

    public override void Start()
    {
        if (EffectManager.ExistInstance() && EffectManager.I.Instantiate<UIHpProgress>(UIHpProgress.EffectName) is { } tag)
        {
            _uiHpProgress = tag;
            tag.Initialize(this, (int)charClass, AgentName, UIHpProgress.DefaultOffset);
        }
        base.Start();
    }

    /// <summary>A hit of the local player's shows the tag with its bar; the gas's keeps the bar to the health.</summary>
    public override HitMessage? OnUnderAttack(HitMessage? hit)
    {
        // The message the base returns decides what follows, not the incoming one; a null result
        // leaves the tag untouched.
        var result = base.OnUnderAttack(hit);
        // Gas damage only moves the bar and never calls Play, so it does not bring up a tag by
        // itself.
        if (result is not null && BattleManager.ExistInstance() && BattleManager.I.LocalPlayer is { } local && local.PlayerID == result.attackerUserID)
            ShowNameTag(false, 0f, false, false);
        else if (result is { craftID: Kestrune.Protocol.Game.CRAFT_ID.GAS_ZONE } && _uiHpProgress is not null && _uiHpProgress)
            _uiHpProgress.SetProgress(healthPointPercent);
        return result;
    }

    public override void SetHealthPointFull()
    {
        base.SetHealthPointFull();
        _uiHpProgress?.SetProgress(healthPointPercent);
    }

    public void ShowNameTag(bool isOnlyName, bool isTeam) => ShowNameTag(isOnlyName, 0f, false, isTeam);

    public void ShowNameTag(bool isOnlyName, float dmg, bool isShowMarker, bool isTeam)
    {
        // The reference can outlive the tag object, so both are tested.
        if (_uiHpProgress is null || !_uiHpProgress) return;
        if (!isOnlyName) _uiHpProgress.SetProgress(healthPointPercent);
        _uiHpProgress.Play(0, isOnlyName, dmg, isShowMarker, isTeam);
    }

    public void HideNameTag()
    {
        if (_uiHpProgress is not null && _uiHpProgress) _uiHpProgress.Stop();
    }

    public override void OnDestroy()
    {
        if (_uiHpProgress is not null && _uiHpProgress) _uiHpProgress.Release();
        // Clearing the field makes later tag calls return early.
        _uiHpProgress = null;
        base.OnDestroy();
    }
}
