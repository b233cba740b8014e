using System.Numerics;
using Kestrune.Engine;
using Kestrune.Engine.Animation;
using Kestrune.Engine.Physics;
using Kestrune.Engine.Rendering;
using Kestrune.Crafts;
using Kestrune.Hud;

namespace Kestrune.Characters;

/// <summary>
/// What the development scenes' sample controllers share: the touch hub's move stick and look pad, the aim
/// pitch the pad drives, and the camera presets the x and y keys step through.
/// </summary>
public static class SampleControls
{
    public const string Stick = "BasicStick";
    public const string Pad = "BasicPad";

    public static readonly int PresetCount = Enum.GetValues<eLocalPlayerCameraTarget>().Length;

    public static TbVirtualInputModule? Hub => TbVirtualInputModule.ExistInstance() ? TbVirtualInputModule.I : null;

    public static Vector3 Axis(string name) => Hub?.GetAxis(name, true)?.axis3d ?? Vector3.Zero;

    /// <summary>The aim pitch after a pad move: raised by half the pad's x, within 0 … max + |min| degrees.</summary>
    public static float Pitch(float pitch, float padX, float minRot, float maxRot) =>
        Math.Clamp(pitch + padX * 0.5f, 0f, maxRot + MathF.Abs(minRot));

    /// <summary>The preset after a step of <paramref name="delta"/>, wrapping at both ends.</summary>
    public static int Cycle(int index, int delta, int count) => count <= 0 ? 0 : ((index + delta) % count + count) % count;

    /// <summary>Steps the director's preset on x (back) or y (on); the index after the step.</summary>
    public static int StepPreset(int index)
    {
        if (Hub is not { } hub) return index;
        int delta = hub.IsKeyJustDown(eKey.x) ? -1 : hub.IsKeyJustDown(eKey.y) ? 1 : 0;
        if (delta == 0) return index;
        index = Cycle(index, delta, PresetCount);
        TbCameraman.Instance?.SetTarget(index, false);
        return index;
    }

    /// <summary>Moves by the stick in the object's own frame and turns by the pad's y about its up axis.</summary>
    public static void MoveAndTurn(Transform t, float moveSpeed, float dt)
    {
        t.position += Vector3.Transform(Axis(Stick), t.rotation) * (moveSpeed * dt);
        t.Rotate(Vector3.UnitY, Axis(Pad).Y);
    }

    /// <summary>Key a pushes the body up while it is below 0.5 u.</summary>
    public static void Jump(Transform t, Rigidbody? body, float force)
    {
        if (body is not null && t.position.Y < 0.5f && Hub?.IsKeyJustDown(eKey.a) == true) body.AddForce(Vector3.UnitY * force);
    }
}

/// <summary>A sample walker: stick and pad drive it and its animator, sprint runs forward, x and y step the camera presets.</summary>
public sealed class SamplePlayerControler : MonoBehaviour
{
    public float moveSpeed = 10f;
    public float moveJumpForce = 500f;
    public float cameraMinRot = 5f;
    public float cameraMaxRot = 30f;
    public Rigidbody? myRigidbody;
    [NonSerialized] Animator? _animator;
    [NonSerialized] public float _aimPitch;
    [NonSerialized] public int _cameraTargetIndex;

    public override void Start()
    {
        _animator = GetComponent<Animator>();
        _aimPitch = MathF.Abs(cameraMinRot);
    }

    public override void FixedUpdate()
    {
        _aimPitch = SampleControls.Pitch(_aimPitch, SampleControls.Axis(SampleControls.Pad).X, cameraMinRot, cameraMaxRot);
        _cameraTargetIndex = SampleControls.StepPreset(_cameraTargetIndex);
    }

    public override void Update()
    {
        var stick = SampleControls.Axis(SampleControls.Stick);
        transform.Rotate(Vector3.UnitY, SampleControls.Axis(SampleControls.Pad).Y);
        if (_animator is not null)
        {
            _animator.SetFloat("fWalkSpeed", stick.Length());
            _animator.SetFloat("fFBDir", stick.Z);
            _animator.SetFloat("fLRDir", stick.X);
            _animator.SetBool("isSprint", false);
        }
        var direction = Vector3.Transform(stick, transform.rotation);
        float speed = moveSpeed;
        if (SampleControls.Hub?.IsKeyDown(eKey.sprint) == true)
        {
            _animator?.SetBool("isSprint", true);
            direction = transform.forward;
            speed = moveSpeed * 5f;
        }
        transform.position += direction * (speed * Time.smoothDeltaTime);
    }
}

/// <summary>A sample body for the camera rig: moves and turns each physics step, jumps on a, steps the presets on x and y.</summary>
public sealed class SamplePlayerControllerForCamera : MonoBehaviour
{
    public float moveSpeed = 10f;
    public float moveJumpForce = 500f;
    public float cameraMinRot = 5f;
    public float cameraMaxRot = 30f;
    public Rigidbody? myRigidbody;
    [NonSerialized] public float aimPitch;
    [NonSerialized] public int cameraTargetIndex;

    public override void Start() => aimPitch = MathF.Abs(cameraMinRot);

    public override void FixedUpdate()
    {
        SampleControls.MoveAndTurn(transform, moveSpeed, Time.fixedDeltaTime);
        aimPitch = SampleControls.Pitch(aimPitch, SampleControls.Axis(SampleControls.Pad).X, cameraMinRot, cameraMaxRot);
        SampleControls.Jump(transform, myRigidbody, moveJumpForce);
        cameraTargetIndex = SampleControls.StepPreset(cameraTargetIndex);
    }
}

/// <summary>A sample body for the touch controls: moves like the camera sample, tilts its follow camera, x masks the sprint control and y unmasks it.</summary>
public sealed class SamplePlayerControllerForVirtualController : MonoBehaviour
{
    public float moveSpeed = 10f;
    public float moveJumpForce = 500f;
    public Camera? followCamera;
    public float cameraMinRot = 5f;
    public float cameraMaxRot = 30f;
    public Rigidbody? myRigidbody;

    public override void FixedUpdate()
    {
        SampleControls.MoveAndTurn(transform, moveSpeed, Time.fixedDeltaTime);
        if (followCamera is not null)
        {
            var t = followCamera.transform;
            float pitch = t.localEulerAngles.X;
            if (pitch > 180f) pitch -= 360f;
            float next = Math.Clamp(pitch + SampleControls.Axis(SampleControls.Pad).X, cameraMinRot, cameraMaxRot);
            t.Rotate(Vector3.UnitX, next - pitch);
        }
        SampleControls.Jump(transform, myRigidbody, moveJumpForce);
        if (SampleControls.Hub is not { } hub) return;
        if (hub.IsKeyJustDown(eKey.x)) hub.SetIgnoreLayerMask(UIControllerLayerType.Sprint);
        if (hub.IsKeyJustDown(eKey.y)) hub.UnsetIgnoreLayerMask(UIControllerLayerType.Sprint);
    }
}
