/*
 * Plays the camera sequence that follows the own character's death. Play stores both players, and
 * Begin copies the killer and schedules StartDeadCam, which hides the other players and starts two
 * coroutines: SlowMotion, and a chain of FocusOnPlayer, FocusOnKiller, KillerInformation and
 * Return, each step yielding to the next. The chain steers the director by placing four camera
 * targets and passing them to SetTarget. Return ends in Release, while an early disable goes
 * through OnDisable; both lead to Cleanup, which undoes the hiding, the interface changes and the
 * time scale. DeadCamInfo is the panel that KillerInformation fills and releases.
 */
using System.Collections;
using System.Numerics;
using Kestrune.Battle;
using Kestrune.Crafts;
using Kestrune.Effects;
using Kestrune.Engine;
using Kestrune.Engine.Animation;
using Kestrune.Framework;
using Kestrune.Hud;
using Kestrune.Protocol.Game;
using Object = Kestrune.Engine.Object;

namespace Kestrune.Characters;

/// <summary>
/// The kill camera: when another player kills the own character the world slows, the camera turns toward the
/// killer, flies to a frozen copy of it, shows the killer's panel while the copy dances, and returns to the
/// fallen own character; its end runs the own character's revive choice. While it runs <see cref="isRunning"/>
/// holds (no state stream, a revive waits). Pauses are waits of game time scaled as they begin, so each lasts
/// its named real duration. Main thread only.
/// </summary>
public sealed class DeadCamEffect : AbstractEffect, IKillCamera
{
    public const string EffectName = "deadCam";
    public const string DanceTrigger = "tgrDance";
    public const string KillSound = "fx_kill_message";

    /// <summary>The killer's weapon dummies, hidden while its copy dances.</summary>
    public static readonly string[] WeaponDummyNames =
    [
        "dummy_bolt_gun_notuse", "dummy_bolt_reload_notuse", "dummy_bow", "dummy_bow_arrow", "dummy_bow_quiver",
        "dummy_taser_gun_notuse", "dummy_tesergun", "dummy_drone_control", "dummy_mine", "dummy_sniperrifle",
        "dummy_weapon", "dummy_sensor", "dummy_wirehook", "dummy_flamethrower",
    ];

    public TbCameraTarget? cameraTargetPlayerStart;
    public TbCameraTarget? cameraTargetKiller0;
    public TbCameraTarget? cameraTargetKiller1;
    public TbCameraTarget? cameraTargetPlayerEnd;
    /// <summary>
    /// Game seconds per real second during SlowMotion: at 0.3, one real second advances the game by
    /// 0.3 s.
    /// </summary>
    public float timeScale = 0.3f;
    /// <summary>
    /// Real seconds of slow motion. With the defaults it ends together with the turn toward the
    /// killer: 0.4 s hold + 0.6 s turn = 1 s.
    /// </summary>
    public float timeScaleApllySec = 1f;
    /// <summary>
    /// Used twice: as the delay before StartDeadCam, then in FocusOnPlayer as the hold before the
    /// camera turns.
    /// </summary>
    public float startDelaySec = 0.4f;
    public float targetAimSec = 0.6f;
    public float moveToTargetSec = 0.9f;
    /// <summary>
    /// KillerInformation splits this at the dance: 20 % before it, 80 % after it with 0.8 s added,
    /// so 2.5 keeps the panel for 0.5 + 2.8 = 3.3 s.
    /// </summary>
    public float targetInfoSec = 2.5f;
    public float playerWatchSec = 1.2f;
    public float playerWatchRotation = 35f;

    /// <summary>The local player's kill camera runs.</summary>
    public static bool isRunning { get; private set; }

    [NonSerialized] GameObject? _killerObject;
    [NonSerialized] AbstractPlayer? _killer;
    /// <summary>
    /// Null when the killer is not a RemotePlayer; the panel then opens without new texts.
    /// </summary>
    [NonSerialized] RemotePlayer? _killerPlayer;
    [NonSerialized] LocalPlayer? _victim;
    [NonSerialized] CRAFT_ID craftID;
    [NonSerialized] GameObject? _killerPlayerClone;
    /// <summary>
    /// Found only in StartDeadCam, so until then KillerPosition works from the killer's own object.
    /// </summary>
    [NonSerialized] Transform? _killerPlayerCloneTarget;
    [NonSerialized] GameObject? _exEffectClone;
    [NonSerialized] readonly List<GameObject> _weaponDummylist = [];
    /// <summary>
    /// Seeded in Play and refreshed by Update while the killer's object exists, so the sequence can
    /// finish after the killer has gone.
    /// </summary>
    [NonSerialized] Vector3 _killerLastPosition;
    [NonSerialized] Quaternion _killerLastRotation = Quaternion.Identity;
    [NonSerialized] UIEffect? _info;
    /// <summary>
    /// Belongs to this instance, unlike the static isRunning: it holds while a Cleanup is still
    /// owed, so that Release and OnDisable do not both run it.
    /// </summary>
    [NonSerialized] bool _playing;

    public override eEffectType effectType => eEffectType.DeadCam;

    public bool IsRunning => isRunning;

    /// <summary>A kill camera from the effect pools; none when the battle has none.</summary>
    public static IKillCamera? Take() =>
        EffectManager.ExistInstance() && EffectManager.I.GetPool(EffectName) is not null ? EffectManager.I.Instantiate<DeadCamEffect>(EffectName) : null;

    /// <summary>The killer's pose: its copy's bust once placed, else the killer's object, else its last pose once it is gone.</summary>
    public Vector3 KillerPosition
    {
        get
        {
            // The bust is used as it stands; the two fallbacks start from a root position and add
            // 1.3 to aim at the body instead of the feet.
            if (_killerPlayerCloneTarget.Exists()) return _killerPlayerCloneTarget!.position;
            if (_killerObject.Exists()) return _killerObject!.transform.position + new Vector3(0f, 1.3f, 0f);
            return _killerLastPosition + new Vector3(0f, 1.3f, 0f);
        }
    }

    /// <summary>
    /// Returns false when this instance already plays or the killer is gone; onEnd is then not kept
    /// and will not be called for this request.
    /// </summary>
    public bool Play(LocalPlayer victim, AbstractPlayer killer, CRAFT_ID craft, Action onEnd)
    {
        if (_playing || !killer.Exists()) return false;
        _victim = victim;
        _killer = killer;
        _killerObject = killer.gameObject;
        _killerPlayer = killer as RemotePlayer;
        _killerLastPosition = killer.transform.position;
        _killerLastRotation = killer.transform.rotation;
        craftID = craft;
        OnEnd += _ => onEnd();
        _playing = true;
        gameObject.SetActive(true);
        Begin();
        if (BattleParts.Screen() is UIBattleScene screen && screen.btnDashboard.Exists()) screen.btnDashboard!.gameObject.SetActive(false);
        return true;
    }

    void Begin()
    {
        var killer = _killer!;
        // An invisible killer is shown plain in its copy; its own effect materials are gone for good.
        if (killer.IsInvisible) killer.ClearMaterial();
        var model = killer.animator.Exists() ? killer.animator!.gameObject : null;
        if (model is not null)
        {
            _killerPlayerClone = Object.Instantiate(model);
            _killerPlayerClone.name = model.name + "_deadCam";
            _killerPlayerClone.transform.SetPositionAndRotation(killer.transform.position, killer.transform.rotation);
            // The copy has no parent, so its local scale must hold the model's whole world scale:
            // a model at 1 under a parent scaled 1.2 needs 1.2 here.
            _killerPlayerClone.transform.localScale = model.transform.lossyScale;
            // The pose freezes; nothing under the copy plays effects.
            if (_killerPlayerClone.GetComponent<Animator>() is { } anim) anim.enabled = false;
            foreach (var e in _killerPlayerClone.GetComponentsInChildren<AbstractEffect>(true)) e.enabled = false;
            // The copy is only seen: no hit, wall or camera ray meets it.
            foreach (var c in _killerPlayerClone.GetComponentsInChildren<Kestrune.Engine.Physics.Collider>(true)) Object.Destroy(c);
            // The rope is looked up under the killer, not under the model, and copied on its own.
            // It keeps its world pose when parented to the copy, and KillerInformation destroys it
            // before the dance.
            var rope = GameObjectFinder.Find(killer.gameObject, "rope");
            if (rope is not null)
            {
                _exEffectClone = Object.Instantiate(rope);
                _exEffectClone.transform.SetPositionAndRotation(rope.transform.position, rope.transform.rotation);
                _exEffectClone.transform.SetParent(_killerPlayerClone.transform, true);
            }
            foreach (var name in WeaponDummyNames)
                if (GameObjectFinder.Find(_killerPlayerClone, name) is { } dummy) _weaponDummylist.Add(dummy);
        }
        // Keyed by this object, so that Cleanup can cancel the start if the effect ends during the
        // delay.
        TimeScheduler.Add(gameObject, "StartDeadCam", startDelaySec, StartDeadCam);
        isRunning = true;
    }

    /// <summary>
    /// Records the killer's pose while it exists and keeps the Killer1 target 0.5 to the left of
    /// the copy's bust and 0.25 above it, along the copy's own axes, so the view moves with the
    /// dance.
    /// </summary>
    public override void Update()
    {
        if (_killerObject.Exists())
        {
            _killerLastPosition = _killerObject!.transform.position;
            _killerLastRotation = _killerObject.transform.rotation;
        }
        if (cameraTargetKiller1.Exists())
        {
            var basis = CopyRotation;
            var right = Vector3.Transform(Vector3.UnitX, basis);
            var up = Vector3.Transform(Vector3.UnitY, basis);
            cameraTargetKiller1!.transform.position = KillerPosition + right * -0.5f + up * 0.25f;
        }
    }

    Quaternion CopyRotation => _killerPlayerClone.Exists() ? _killerPlayerClone!.transform.rotation : _killerLastRotation;

    /// <summary>
    /// Hiding the others takes the real killer out of view as well, which leaves its copy to be
    /// seen in its place.
    /// </summary>
    void StartDeadCam()
    {
        ForEachOther(static p => p.Hide());
        if (_killerPlayerClone.Exists())
        {
            foreach (var w in _killerPlayerClone!.GetComponentsInChildren<CraftWeaponBase>(true)) w.enabled = false;
            _killerPlayerCloneTarget = _killerPlayerClone.GetComponent<PartsAttachPointData>()?.GetAttachTransform(CostumePartsType.Bust);
        }
        // SlowMotion goes first, so that the waits of FocusOnPlayer are built from the slowed time
        // scale.
        StartCoroutine(SlowMotion());
        StartCoroutine(FocusOnPlayer());
        if (UIBattleScene.ExistInstance())
        {
            UIBattleScene.I.selectedControllerLayout?.DisableLayout();
            UIBattleScene.I.miniMap?.HideMiniMap();
        }
    }

    /// <summary>
    /// Skips the victim by reference, so Cleanup has to call this before it clears _victim. Does
    /// nothing when there is no battle.
    /// </summary>
    void ForEachOther(Action<AbstractPlayer> action)
    {
        if (!BattleManager.ExistInstance()) return;
        BattleManager.I.GamePlayerForEach(gp =>
        {
            if (gp.player is AbstractPlayer p && p.Exists() && !ReferenceEquals(p, _victim)) action(p);
        });
    }

    /// <summary>
    /// Turns real seconds into game seconds at the current scale: 0.6 s at scale 0.3 becomes 0.18
    /// game seconds, which take 0.6 s to pass. The scale is read once, so a change during the wait
    /// alters its real length.
    /// </summary>
    static WaitForSeconds Wait(float seconds) => new(Time.timeScale * seconds);

    IEnumerator SlowMotion()
    {
        Time.timeScale = timeScale;
        yield return Wait(timeScaleApllySec);
        Time.timeScale = 1f;
    }

    static TbCameraman? Director => TbCameraman.Instance;

    IEnumerator FocusOnPlayer()
    {
        var start = cameraTargetPlayerStart!;
        if (Director is { } d)
        {
            // The target takes the camera's own pose, so the view does not jump.
            var eye = d.Eye().transform;
            // The camera sits behind its target by this distance, so a target placed the same 2
            // units ahead of the eye brings the camera back to where it already is.
            start.distance = 2f;
            start.fieldOfView = d.Eye().fieldOfView;
            start.transform.SetPositionAndRotation(eye.position + eye.forward * start.distance, eye.rotation);
            d.SetTarget(start, true);
        }
        yield return Wait(startDelaySec);
        // The turn pivots on the start target, not on the eye. A killer almost at that point gives
        // no direction to look in, so the turn is left out, though its time is still waited.
        var v = KillerPosition - start.transform.position;
        if (v.LengthSquared() > 1e-6f)
        {
            var look = Quat.LookRotation(v);
            var e = Quat.ToEulerAngles(look);
            // Roll is dropped to keep the horizon level.
            start.transform.rotation = Quat.Euler(e.X, e.Y, 0f);
            Director?.SetTarget(start, false, targetAimSec);
        }
        yield return Wait(targetAimSec);
        yield return FocusOnKiller();
    }

    IEnumerator FocusOnKiller()
    {
        var k0 = cameraTargetKiller0!;
        // Taking over the start target's rotation makes the flight a move without a further turn.
        k0.transform.SetPositionAndRotation(KillerPosition, cameraTargetPlayerStart!.transform.rotation);
        // For these crafts the camera cuts to the killer instead of flying there; the wait below
        // still lasts moveToTargetSec.
        bool jump = craftID is CRAFT_ID.EXPLOSION_MINE or CRAFT_ID.SELF_DESTRUCTS_DRONE or CRAFT_ID.RC_CAR or CRAFT_ID.REMOTE_MINE;
        Director?.SetTarget(k0, jump, moveToTargetSec);
        yield return Wait(moveToTargetSec);
        yield return KillerInformation();
    }

    IEnumerator KillerInformation()
    {
        var k1 = cameraTargetKiller1!;
        // A view turned 180° from the copy's facing would look straight into its face; 160° leaves
        // it 20° to the side.
        k1.transform.rotation = CopyRotation * Quaternion.Inverse(Quat.AngleAxis(160f, Vector3.UnitY));
        // Gives the director this moment's position of the target, not the one left by the last
        // frame.
        Update();
        Director?.SetTarget(k1, false, ChangeSeconds(targetInfoSec));
        _info = EffectManager.ExistInstance() ? EffectManager.I.Instantiate<UIEffect>(DeadCamInfo.EffectName) : null;
        BattleParts.Sound.Play(KillSound);
        // Another kind of UIEffect under that name is just played, without the kill's details.
        if (_info is DeadCamInfo panel) panel.Play(_killerPlayer, craftID);
        else _info?.Play(0f);
        yield return Wait(targetInfoSec * 0.2f);
        if (_exEffectClone.Exists()) Object.Destroy(_exEffectClone!);
        _exEffectClone = null;
        Time.timeScale = 1f;
        // The Animator has been off since Begin and must be on again for the trigger to move the
        // copy.
        if (_killerPlayerClone.Exists() && _killerPlayerClone!.GetComponent<Animator>() is { } anim)
        {
            anim.enabled = true;
            anim.SetTrigger(DanceTrigger);
        }
        foreach (var dummy in _weaponDummylist)
            if (dummy.Exists()) dummy.SetActive(false);
        // The scale was set to 1 above, so with the defaults this lasts 0.8 + 2.5 × 0.8 = 2.8 s.
        yield return new WaitForSeconds(0.8f + Time.timeScale * targetInfoSec * 0.8f);
        _info?.Release();
        // Cleared so that Cleanup does not release the panel a second time.
        _info = null;
        yield return Return();
    }

    /// <summary>
    /// Move time to the panel's view, 30 % of its duration but at most 0.8 s: 2.5 gives 0.75, while
    /// 3 would give 0.9 and is cut to 0.8.
    /// </summary>
    static float ChangeSeconds(float info) => MathF.Min(0.8f, info * 0.3f);

    IEnumerator Return()
    {
        var end = cameraTargetPlayerEnd!;
        if (_victim.Exists())
        {
            end.transform.SetParent(_victim!.transform, false);
            end.transform.localPosition = new Vector3(0f, 1.4f, 0f);
            end.transform.localRotation = Quat.Euler(25f, 0f, 0f);
        }
        Director?.SetTarget(end, true);
        Time.timeScale = 1f;
        // Multiplying on the left turns the target about the world's vertical axis, so its
        // downward pitch stays; the second SetTarget makes the camera take the turned pose.
        end.transform.rotation = Quat.AngleAxis(playerWatchRotation, Vector3.UnitY) * end.transform.rotation;
        Director?.SetTarget(end, true);
        _victim?.SetTrigger("tgrHeadHitEnd");
        yield return Wait(playerWatchSec);
        // The target goes back under the effect before Release, so that it does not stay behind on
        // the victim.
        end.transform.SetParent(transform, false);
        Release();
    }

    /// <summary>
    /// _playing is cleared before base.Release, so an OnDisable raised by that call skips Cleanup,
    /// which then runs once, here.
    /// </summary>
    public override void Release()
    {
        isRunning = false;
        _playing = false;
        base.Release();
        Cleanup();
    }

    // A battle released mid-sequence disables the effect without its release: the static flag and the slowed
    // time must not outlive it.
    public override void OnDisable()
    {
        base.OnDisable();
        if (_playing)
        {
            _playing = false;
            Cleanup();
        }
        isRunning = false;
        Time.timeScale = 1f;
    }

    /// <summary>
    /// Works from any stage of the sequence: objects are checked before they are destroyed and
    /// their fields then cleared. Stopping the coroutines also stops Return when it is the caller,
    /// which by then has nothing left to do.
    /// </summary>
    void Cleanup()
    {
        Time.timeScale = 1f;
        StopAllCoroutines();
        TimeScheduler.Remove(gameObject);
        if (_killerPlayerClone.Exists()) Object.Destroy(_killerPlayerClone!);
        _killerPlayerClone = null;
        _killerPlayerCloneTarget = null;
        if (_exEffectClone.Exists()) Object.Destroy(_exEffectClone!);
        _exEffectClone = null;
        _weaponDummylist.Clear();
        if (_info.Exists()) _info!.Release();
        _info = null;
        // An end in the middle of Return finds this target still under the victim.
        if (cameraTargetPlayerEnd.Exists() && cameraTargetPlayerEnd!.transform.parent != transform) cameraTargetPlayerEnd.transform.SetParent(transform, false);
        ForEachOther(static p => p.Show());
        if (UIBattleScene.ExistInstance())
        {
            if (UIBattleScene.I.selectedControllerLayout is { } layout) layout.EnableLayaout();
            UIBattleScene.I.miniMap?.ShowMiniMap(false);
            if (UIBattleScene.I.btnDashboard.Exists()) UIBattleScene.I.btnDashboard!.gameObject.SetActive(true);
        }
        _killer = null;
        _killerObject = null;
        _killerPlayer = null;
        _victim = null;
    }
}

/// <summary>The kill camera's panel: the killer's name, the weapon that killed, its level and class.</summary>
public sealed class DeadCamInfo : UIEffect
{
    public const string EffectName = "DeadCamInfo";

    public Kestrune.Engine.UI.Text? txtName;
    public Kestrune.Engine.UI.Text? txtWeapon;
    public Kestrune.Engine.UI.Text? txtDialogue;

    /// <summary>
    /// Fills the texts, then starts the panel through the inherited Play. Without a killer player
    /// the texts keep what they held.
    /// </summary>
    public void Play(RemotePlayer? killerPlayer, CRAFT_ID craft)
    {
        if (killerPlayer is not null)
        {
            if (txtName is not null) txtName.text = killerPlayer.AgentName;
            // Without settings for the craft the weapon text stays as it is and the craft is
            // logged; the name and level are still filled in.
            if (CraftSettingsManager.ExistInstance() && CraftSettingsManager.I.Get(craft) is not null)
            {
                if (txtWeapon is not null) txtWeapon.text = CraftSettingsManager.GetCraftName(craft);
            }
            else
            {
                CDebug.LogError("DeadCamInfo :: " + craft.ToString() + " / " + killerPlayer.charClass.ToString());
            }
            int level = killerPlayer.Level;
            // Level 12 gives "Lv12. " followed by what ToL11N returns for the class.
            if (txtDialogue is not null) txtDialogue.text = string.Format(System.Globalization.CultureInfo.InvariantCulture, "Lv{0}. {1}", level, killerPlayer.charClass.ToL11N());
        }
        Play(0f);
    }
}
