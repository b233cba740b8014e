using System.Numerics;
using Kestrune.Engine;

namespace Kestrune.Crafts;

/// <summary>
/// Turns a gadget's moving parts about their own axle (local Y): the drone's rotors at a steady rate, the car's
/// wheels by the way their car has rolled, so a car at rest shows its wheels still.
/// </summary>
public sealed class GadgetSpin : MonoBehaviour
{
    /// <summary>Degrees per game second; ignored when <see cref="rollRadius"/> is set.</summary>
    public float degreesPerSecond = 1440f;
    /// <summary>When above 0, the parts roll as wheels of this radius under <see cref="body"/>.</summary>
    public float rollRadius;
    public Transform? body;
    public Transform[] parts = [];

    Quaternion[] rest = [];
    float angle;
    Vector3 last;

    public override void Start()
    {
        rest = new Quaternion[parts.Length];
        for (int i = 0; i < parts.Length; i++) rest[i] = parts[i].localRotation;
        last = (body ?? transform).position;
    }

    public override void Update()
    {
        if (rollRadius > 0f)
        {
            var b = body ?? transform;
            var moved = b.position - last;
            last = b.position;
            // Forward roll turns the wheels one way, backing the other; a teleport (a new use) turns them not at all.
            float along = Vector3.Dot(moved, b.forward);
            if (MathF.Abs(along) < 5f) angle += along / rollRadius * (180f / MathF.PI);
        }
        else angle += degreesPerSecond * Time.deltaTime;
        angle %= 360f;
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle * (MathF.PI / 180f));
        for (int i = 0; i < parts.Length; i++) parts[i].localRotation = rest[i] * turn;
    }
}
