/*
 * Drives one drone-view marker from three sources: Initialize binds it to a participant,
 * UpdateProcess refreshes it on each call, and battle events linked under the participant's id
 * report hits, death and revival. Initialize has to come first, since UpdateProcess returns at
 * once while no participant is bound. The hit handler records the local player as last attacker,
 * the death handler checks that record and stores the time, and UpdateProcess hides the icon once
 * the delay has passed. OnDisable unlinks the events, so a disabled marker needs Initialize again
 * to react to them.
 */
using System.Numerics;
using Kestrune.Battle;
using Kestrune.Characters;
using Kestrune.Crafts;
using Kestrune.Engine;
using Kestrune.Engine.Animation;
using Kestrune.Engine.Rendering;
using Kestrune.Engine.UI;
using Kestrune.Framework;

namespace Kestrune.Hud;

/// <summary>What a participant's marker in the drone view reads of the local player's drone (<c>CraftDrone</c>).</summary>
public interface IDroneTargetView
{
    /// <summary>The drone is dropping onto its target: the markers show their names.</summary>
    bool IsDropping { get; }

    /// <summary>The drone record's blast range.</summary>
    float bombRange { get; }

    /// <summary>The drone's hit-test layers.</summary>
    int raycastLayerMask { get; }
}

/// <summary>
/// A participant's marker in the drone view: placed at the participant's ground point seen from the drone's
/// camera, coloured for the local player or an enemy, faded while indoors, locked on when the drone's blast from
/// its aim point would reach the participant; a participant killed by the local player's last hit fades out 0.3 s
/// after "tgrDead".
/// </summary>
public sealed class DroneTargetIcon : MonoBehaviour
{
    public const float IndoorAlpha = 0.4f;
    public const float DeadHideDelay = 0.3f;

    public GameObject? targetIconObject;
    public GameObject? lockonObj;
    public Image? backIcon;
    public Image? classIcon;
    public Text? idText;
    public Sprite?[] classIconSpr = [];
    public Animator? targetAnimator;
    public Color playerIconColor = new(0.69f, 0.99f, 0.26f, 1f);
    public Color playerClassColor = new(0.21f, 0f, 0.32f, 0.38f);
    public Color enemyrIconColor = new(0.02f, 0f, 0.16f, 0.5f);
    public Color enemyrClassColor = new(0.83f, 0.96f, 1f, 1f);

    [NonSerialized] AbstractPlayer? _gamePlayer;
    [NonSerialized] Camera? _camera;
    [NonSerialized] Transform? _parentTransform;
    [NonSerialized] IDroneTargetView? _craftDrone;
    /// <summary>
    /// Set when the participant is not alive at Initialize, or dies with the local player recorded
    /// in _lastHitUserID; any other death leaves it false.
    /// </summary>
    [NonSerialized] bool _isOwnerDead;
    [NonSerialized] float _deadStartTime;
    /// <summary>
    /// int.MaxValue stands for no hit by the local player recorded since Initialize.
    /// </summary>
    [NonSerialized] int _lastHitUserID = int.MaxValue;
    [NonSerialized] bool _isIndoor;
    [NonSerialized] Color backColour, classColour;
    /// <summary>
    /// The id the handlers are linked under, int.MinValue while none are; Unlink must use the same
    /// id that Initialize linked.
    /// </summary>
    [NonSerialized] int linkedId = int.MinValue;

    static float Now => Time.timeSinceLevelLoad;

    static AbstractPlayer? Local => BattleManager.ExistInstance() ? BattleManager.I.LocalPlayer as AbstractPlayer : null;

    public bool IsOwnerDead => _isOwnerDead;

    public void Initialize(AbstractPlayer gamePlayer, Camera? camera)
    {
        if (targetAnimator is not null && targetAnimator) targetAnimator.Rebind();
        // Must run before linkedId is overwritten below, or the handlers of the former participant
        // would stay linked and drive this marker.
        Unlink();
        _gamePlayer = gamePlayer;
        _parentTransform = gamePlayer.transform;
        _camera = camera;
        bool mine = gamePlayer.IsLocal;
        backColour = mine ? playerIconColor : enemyrIconColor;
        classColour = mine ? playerClassColor : enemyrClassColor;
        if (backIcon is not null) backIcon.color = backColour;
        if (classIcon is not null)
        {
            classIcon.color = classColour;
            int c = (int)gamePlayer.charClass;
            // The cast to uint turns a negative class into a huge number, so one comparison
            // rejects both ends: -1 becomes 4294967295 and gives no sprite.
            classIcon.sprite = (uint)c < (uint)classIconSpr.Length ? classIconSpr[c] : null;
        }
        if (idText is not null)
        {
            idText.text = gamePlayer.AgentName;
            idText.gameObject.SetActive(false);
        }
        // Read once, here: if the local player's current craft is not a drone view at this moment,
        // the marker gets neither names nor lock-on until the next Initialize.
        _craftDrone = Local?.GetCurrentCraft() as IDroneTargetView;
        SetPos(_parentTransform.position, _camera);
        targetIconObject?.SetActive(true);
        _isOwnerDead = !gamePlayer.IsAlive;
        // Matches the unfaded colours set above, so a participant who is already indoors counts as
        // a change and is faded by the next CheckIndoor.
        _isIndoor = false;
        linkedId = gamePlayer.PlayerID;
        IgEventSystem.I.LinkEvent(eIgEventType.underAttack, linkedId, OnUnderAttack);
        IgEventSystem.I.LinkEvent(eIgEventType.dead, linkedId, OnDead);
        IgEventSystem.I.LinkEvent(eIgEventType.revive, linkedId, OnRevive);
        _lastHitUserID = int.MaxValue;
    }

    public void UpdateProcess()
    {
        if (_parentTransform is null || !_parentTransform || _gamePlayer is null) return;
        // The name is only switched on here; Initialize is what hides it again.
        if (_craftDrone is { IsDropping: true } && idText is not null && !idText.gameObject.activeSelf) idText.gameObject.SetActive(true);
        // With a death at 12.0 s the icon goes on the first update later than 12.3 s, which leaves
        // the death animation time to show.
        if (_isOwnerDead && Now > _deadStartTime + DeadHideDelay) targetIconObject?.SetActive(false);
        SetPos(_parentTransform.position, _camera);
        if (lockonObj is not null)
        {
            bool locked = false;
            // Stays unlocked for the local player's own marker, without a drone, or while the
            // crosshair has no aim point; the test starts half a unit above that point.
            if (!_gamePlayer.IsLocal && _craftDrone is not null && BattleManager.ExistInstance()
                && BattleParts.CrossHairs() is ILayoutCrossHairs hairs && hairs.DroneAimPointInWorld is { } aim)
                locked = BattleManager.I.RangeHitTestByRaycast(aim + new Vector3(0f, 0.5f, 0f), _gamePlayer, _craftDrone.bombRange, _craftDrone.raycastLayerMask, false);
            lockonObj.SetActive(locked);
        }
        // Runs before the team tint: leaving a building restores backColour, and the tint must
        // then turn it blue again in the same update. The tint keeps the current alpha, so the
        // indoor fade survives it.
        CheckIndoor();
        if (NetBattleRoom.ExistInstance() && NetBattleRoom.I.isTeamBattle && Local is { } local && local.teamIdx == _gamePlayer.teamIdx && backIcon is not null)
            backIcon.color = new Color(0f, 0f, 1f, backIcon.color.a);
    }

    public void SetPos(Vector3 position, Camera? camera)
    {
        if (camera is null || !camera || GetComponent<RectTransform>() is not { } rect) return;
        float height = MiniMapController.ExistInstance() ? MiniMapController.I.fWORLDS_SPACE_HEIGHT : MiniMapController.DefaultWorldsSpaceHeight;
        // The participant's own height is replaced by the map's fixed height, so jumping or
        // climbing does not by itself shift the marker.
        var s = camera.WorldToScreenPoint(new Vector3(position.X, height, position.Z));
        HudView.Place(rect, new Vector2(s.X, s.Y));
    }

    public void CheckIndoor()
    {
        if (_gamePlayer is null || _gamePlayer.IsLocal) return;
        bool indoor = _gamePlayer.isIndoor;
        // Colours are touched only on a change. An enemy's back icon goes from alpha 0.5 to 0.4 on
        // entering and back to 0.5 on leaving.
        if (indoor == _isIndoor) return;
        _isIndoor = indoor;
        if (backIcon is not null) backIcon.color = indoor ? WithAlpha(backIcon.color, IndoorAlpha) : backColour;
        if (classIcon is not null) classIcon.color = indoor ? WithAlpha(classIcon.color, IndoorAlpha) : classColour;
    }

    static Color WithAlpha(Color c, float a) => new(c.r, c.g, c.b, a);

    void OnUnderAttack(IgEventMsgBase msg)
    {
        // Hits by anyone else, and messages without a HitMessage, are ignored and leave
        // _lastHitUserID as it was.
        if ((msg as IgEventMsgUnderAttack)?.hitMessage is not HitMessage hit || Local is not { } local || hit.attackerUserID != local.PlayerID) return;
        Trigger("tgrHit");
        _lastHitUserID = hit.attackerUserID;
    }

    void OnDead(IgEventMsgBase msg)
    {
        // The first test keeps a repeated death event from restarting the hide delay.
        if (_isOwnerDead || Local is not { } local || _lastHitUserID != local.PlayerID) return;
        Trigger("tgrDead");
        _isOwnerDead = true;
        _deadStartTime = Now;
    }

    /// <summary>
    /// Cancels a pending hide: death at 10.0 s and revival at 10.2 s leave the icon visible at 10.3
    /// s.
    /// </summary>
    void OnRevive(IgEventMsgBase msg) => _isOwnerDead = false;

    void Trigger(string name)
    {
        if (targetAnimator is not null && targetAnimator && targetAnimator.runtimeAnimatorController is not null) targetAnimator.SetTrigger(name);
    }

    void Unlink()
    {
        // Does nothing before the first link or after an earlier Unlink, so Initialize and
        // OnDisable can both call it in any order.
        if (linkedId == int.MinValue || !IgEventSystem.ExistInstance()) return;
        IgEventSystem.I.UnlinkEvent(eIgEventType.underAttack, linkedId, OnUnderAttack);
        IgEventSystem.I.UnlinkEvent(eIgEventType.dead, linkedId, OnDead);
        IgEventSystem.I.UnlinkEvent(eIgEventType.revive, linkedId, OnRevive);
        linkedId = int.MinValue;
    }

    public override void OnDisable()
    {
        Unlink();
        targetIconObject?.SetActive(false);
    }
}
