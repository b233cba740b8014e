using System.Numerics;
using Kestrune.Battle;
using Kestrune.Crafts;
using Kestrune.Engine;
using Kestrune.Engine.Input;
using Kestrune.Hud;
using Kestrune.Protocol.Game;
using Object = Kestrune.Engine.Object;

namespace Kestrune.Characters;

/// <summary>
/// A training dummy of local play: a still remote player that takes hits and dies as any other, and comes
/// back to its own place <see cref="ReviveSeconds"/> of game time after its death.
/// </summary>
public sealed class TrainingDummy : MonoBehaviour
{
    public const float ReviveSeconds = 4f;
    /// <summary>How far in front of the spawn point the row of dummies stands, and the gap between two.</summary>
    public const float RowDistance = 7f;
    public const float Gap = 2.2f;

    [NonSerialized] public Vector3 home;
    [NonSerialized] public Quaternion homeRotation = Quaternion.Identity;
    [NonSerialized] float deadFor = -1f;
    [NonSerialized] bool movedByOthers;

    /// <summary>Where dummy <paramref name="index"/> of <paramref name="count"/> stands: a row in front of the spawn point, facing it.</summary>
    public static (Vector3 Position, Quaternion Rotation) Place(int index, int count, Vector3 spawn, Quaternion facing)
    {
        float x = (index - (count - 1) * 0.5f) * Gap;
        var at = spawn + Vector3.Transform(new Vector3(x, 0f, RowDistance), facing);
        return (at, Quaternion.Normalize(facing * Quat.AngleAxis(180f, Vector3.UnitY)));
    }

    RemotePlayer? Player => GetComponent<RemotePlayer>();

    public override void Update()
    {
        if (Player is not { } p) return;
        if (p.IsAlive)
        {
            deadFor = -1f;
            return;
        }
        if (p.IsRetire) return;
        deadFor = deadFor < 0f ? 0f : deadFor + Time.deltaTime;
        if (deadFor < ReviveSeconds) return;
        deadFor = -1f;
        p.OnRevive(0);
        // Back to its own place, not the spawn point's.
        p.transform.SetPositionAndRotation(home, homeRotation);
        p.target_position = home;
        p.target_rotation = homeRotation;
    }

    // No pose stream ever comes for a dummy, so its last target is where it first stood. While a hook's pull or
    // a knock-back moves it (received poses ignored), its target follows it; once let go it stays there and
    // settles on the floor below instead of gliding back. After the frame's routines, which let it go.
    public override void LateUpdate()
    {
        if (Player is not { IsAlive: true } p) return;
        if (p.CheckSubState(PlayerSubState.ignoreSync))
        {
            movedByOthers = true;
            p.target_position = p.transform.position;
            p.target_rotation = p.transform.rotation;
            return;
        }
        if (!movedByOthers) return;
        movedByOthers = false;
        p.target_position = p.transform.position;
        p.target_rotation = p.transform.rotation;
        p.StickToGraound();
    }
}

/// <summary>
/// Local play's debug keys of the characters, with the debug switch on: F12 has the nearest living dummy (or
/// any other player) kill the own character, which runs the kill camera; C toggles the free camera, which
/// takes the controls while it flies.
/// </summary>
public sealed class CharacterDebugKeys : MonoBehaviour
{
    public const KeyCode KillKey = KeyCode.F12;
    public const KeyCode FreeCameraKey = KeyCode.V;

    [NonSerialized] EditorCameraHandler? free;
    [NonSerialized] UIControllerLayerType savedMask;

    public bool FreeCameraOn => free.Exists() && free!.enabled;

    public override void Update()
    {
        if (!DebugKeys.On || !BattleManager.ExistInstance()) return;
        if (Input.GetKeyDown(KillKey)) KillOwnCharacter();
        if (Input.GetKeyDown(FreeCameraKey)) ToggleFreeCamera();
    }

    /// <summary>The nearest living other player kills the own character, as the server's death notice would.</summary>
    public static bool KillOwnCharacter()
    {
        var battle = BattleManager.I;
        if (battle.LocalPlayer is not LocalPlayer own || !own.IsAlive || !NetBattleRoom.ExistInstance()) return false;
        AbstractPlayer? killer = null;
        float best = float.MaxValue;
        battle.GamePlayerForEach(gp =>
        {
            if (gp.player is not AbstractPlayer p || ReferenceEquals(p, own) || !p.IsAlive) return;
            float d = Vector3.DistanceSquared(p.Position, own.Position);
            if (d < best) (best, killer) = (d, p);
        });
        if (killer is null) return false;
        var craft = killer.DefaultCraftID == CRAFT_ID.NONE ? CRAFT_ID.BOW : killer.DefaultCraftID;
        NetBattleRoom.I.BattleNotifyServiceHandler_OnG2C_BattlePlayerDeadNotify(own.PlayerID, new TBattlePlayerDeadInfo
        {
            Attacker_id = killer.PlayerID,
            Craft_id = craft,
            Is_first_killed = false,
            Is_game_over = false,
            Revive_cooltime = NetBattle.LocalReviveCooltime,
        });
        return true;
    }

    public void ToggleFreeCamera()
    {
        var director = TbCameraman.Instance ?? FindObjectOfType<TbCameraman>();
        var eye = director is not null ? director.Eye() : Kestrune.Engine.Rendering.Camera.main;
        if (eye is null) return;
        var hub = TbVirtualInputModule.ExistInstance() ? TbVirtualInputModule.I : null;
        if (!FreeCameraOn)
        {
            free = director is not null ? director.GetComponent<EditorCameraHandler>() ?? director.gameObject.AddComponent<EditorCameraHandler>() : eye.gameObject.AddComponent<EditorCameraHandler>();
            free.HandleCamera = eye;
            free.enabled = true;
            if (director is not null) director.enabled = false;
            if (hub is not null)
            {
                savedMask = hub.ignoreLayerMask;
                hub.SetIgnoreLayerMaskAll();
            }
            return;
        }
        free!.enabled = false;
        if (director is not null) director.enabled = true;
        hub?.SetIgnoreLayerMask(savedMask, true);
    }
}

/// <summary>
/// The free-flying camera of the debug keys: the right button held turns it, the middle one pans, the wheel
/// moves it along its view; Q or down arrow lowers, E or up arrow raises, W, A, S, D fly in its own axes.
/// </summary>
public sealed class EditorCameraHandler : MonoBehaviour
{
    public Kestrune.Engine.Rendering.Camera? HandleCamera;
    public float speed = 5f;
    public float mouseSpeed = 0.1f;

    public override void Start()
    {
        HandleCamera ??= GetComponent<Kestrune.Engine.Rendering.Camera>();
    }

    public override void Update()
    {
        if (HandleCamera is not { } cam || !cam.Exists()) return;
        // The camera flies on its own object; a camera below the director takes the director with it.
        var t = cam.transform.parent is { } parent && parent == transform ? transform : cam.transform;
        var delta = Input.device.mousePositionDelta;
        if (Input.GetMouseButton(1))
        {
            t.rotation = Quaternion.Normalize(Quat.AngleAxis(delta.X * mouseSpeed * 3f, Vector3.UnitY) * t.rotation * Quat.AngleAxis(delta.Y * mouseSpeed * -3f, Vector3.UnitX));
        }
        else if (Input.GetMouseButton(2))
        {
            t.position += (t.right * -delta.X + t.up * -delta.Y) * mouseSpeed;
        }
        else if (Input.mouseScrollDelta.Y != 0f)
        {
            t.position += t.forward * Input.mouseScrollDelta.Y * 3f;
        }
        float s = speed * Time.unscaledDeltaTime;
        if (Input.GetKey(KeyCode.Q) || Input.GetKey(KeyCode.DownArrow)) t.position -= t.up * s;
        else if (Input.GetKey(KeyCode.E) || Input.GetKey(KeyCode.UpArrow)) t.position += t.up * s;
        else
        {
            float v = (Input.GetKey(KeyCode.W) ? 1f : 0f) - (Input.GetKey(KeyCode.S) ? 1f : 0f);
            float h = (Input.GetKey(KeyCode.D) ? 1f : 0f) - (Input.GetKey(KeyCode.A) ? 1f : 0f);
            t.position += (t.forward * v + t.right * h) * s;
        }
    }
}
