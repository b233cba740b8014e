using System.Numerics;
using Kestrune.Crafts;
using Kestrune.Engine;
using Kestrune.Engine.Animation;

namespace Kestrune.Characters;

/// <summary>
/// Poses a code-built body (<see cref="CharacterBodies"/>) from its animator each frame: a walk cycle whose
/// stride follows "fWalkSpeed" and whose swing follows the stick ("fFBDir", "fLRDir"), a forward lean while
/// sprinting, the arms along the view in the grip of the craft in hand ("nCraftID") while aiming, the chest
/// pitched by the view ("fUDViewPoint"), and the states' own motions: recoil, a lowered reload, a flinch,
/// shock jitter, a stun slump, a fall that lies till the revive, a dance and a victory cheer.
/// Angles are degrees; a positive turn about x tips a limb forward (its lower end backward).
/// </summary>
public sealed class CharacterPoseDriver : PoseDriver
{
    // Indexes into CharacterBodies.Bones.
    public const int Hips = 0, Spine = 1, Chest = 2, Neck = 3, Head = 4;
    public const int UpperArmL = 5, LowerArmL = 6, HandL = 7, UpperArmR = 8, LowerArmR = 9, HandR = 10;
    public const int UpperLegL = 11, LowerLegL = 12, FootL = 13, UpperLegR = 14, LowerLegR = 15, FootR = 16;
    const int Count = 17;

    /// <summary>Units walked per full walk cycle (two steps).</summary>
    public const float StrideLength = 1.4f;

    /// <summary>The leg swing at full walking speed and above, each way.</summary>
    public const float LegSwing = 32f;

    /// <summary>The walking speed that swings the legs fully.</summary>
    public const float FullSwingSpeed = 3f;

    /// <summary>Hip to sole of the man's body, units.</summary>
    public const float LegLength = 0.89f;

    /// <summary>The forward lean of a sprint.</summary>
    public const float SprintLean = 16f;

    /// <summary>How long a fall takes, seconds; then the body lies flat.</summary>
    public const float FallTime = 0.6f;

    /// <summary>How far the hips come down in a fall (from 0.95 u to about the body's thickness).</summary>
    public const float LyingDrop = 0.8f;

    /// <summary>The view pitch of "fUDViewPoint" that is level (the own character writes the pitch + 15).</summary>
    public const float LevelViewPoint = 15f;

    const float BlendRate = 8f;  // per second: aim and sprint weights come and go in about an eighth

    static readonly int ShootingTag = Animator.StringToHash("Shooting");
    static readonly int ReloadTag = Animator.StringToHash("Reload");
    static readonly int BodyHitTag = Animator.StringToHash("BodyHit");
    static readonly int Shock0Tag = Animator.StringToHash("Shock0");
    static readonly int Shock1Tag = Animator.StringToHash("Shock1");
    static readonly int FlameHitTag = Animator.StringToHash("flame_hit");
    static readonly int StunTag = Animator.StringToHash("Stun");
    static readonly int DeadTag = Animator.StringToHash("Dead");
    static readonly int DanceTag = Animator.StringToHash("Dance");
    static readonly int VictoryTag = Animator.StringToHash("Victory");
    static readonly int ThrowingTag = Animator.StringToHash("Throwing");
    static readonly int BrandishTag = Animator.StringToHash("Brandish");

    [NonSerialized] readonly Vector3[] angles = new Vector3[Count];
    [NonSerialized] float phase;
    [NonSerialized] float aimWeight;
    [NonSerialized] float sprintWeight;
    [NonSerialized] float clock;

    public CharacterPoseDriver() => limbNames = CharacterBodies.Bones;

    /// <summary>The walk cycle's phase, radians in 0 … 2π.</summary>
    public float WalkPhase => phase;

    protected override void Pose(Animator animator, float deltaTime)
    {
        float dt = float.IsFinite(deltaTime) && deltaTime > 0f ? deltaTime : 0f;
        clock += dt;
        Array.Clear(angles);
        var hips = Vector3.Zero;

        float speed = Finite(animator.GetFloat(AnimatorParam.fWalkSpeed));
        float fb = Finite(animator.GetFloat(AnimatorParam.fFBDir));
        float lr = Finite(animator.GetFloat(AnimatorParam.fLRDir));
        bool sprint = animator.GetBool(AnimatorParam.isSprint);
        bool aiming = animator.GetBool(AnimatorParam.isAiming);
        float view = Finite(animator.GetFloat(AnimatorParam.fUDViewPoint)) - LevelViewPoint;
        var grip = (CRAFT_ANIMATION_ID)animator.GetInteger(AnimatorParam.nCraftID);
        var state = animator.GetCurrentAnimatorStateInfo(0);
        int tag = state.tagHash;
        float t = Math.Clamp(state.normalizedTime, 0f, 1f);
        float elapsed = MathF.Max(0f, state.normalizedTime) * state.length;

        aimWeight = Toward(aimWeight, aiming ? 1f : 0f, dt * BlendRate);
        sprintWeight = Toward(sprintWeight, sprint ? 1f : 0f, dt * BlendRate);

        if (tag == DeadTag)
        {
            Fall(elapsed, ref hips);
            Write(hips);
            return;
        }

        // Walk: the phase runs one cycle per stride walked; the swing grows with the speed.
        speed = MathF.Max(0f, speed);
        phase = (phase + MathF.Tau * speed / StrideLength * dt) % MathF.Tau;
        float swing = LegSwing * MathF.Min(speed / FullSwingSpeed, 1f) * (1f + 0.3f * sprintWeight);
        float len = MathF.Sqrt(fb * fb + lr * lr);
        float ahead = 1f, side = 0f;
        if (len > 0.05f)
        {
            ahead = fb / len;
            side = lr / len;
        }
        float s = MathF.Sin(phase), c = MathF.Cos(phase);
        // Left leg forward (a turn against x) while the phase's sine is positive; the right one opposite.
        angles[UpperLegL] += new Vector3(-swing * s * ahead, 0f, swing * 0.6f * s * side);
        angles[UpperLegR] += new Vector3(swing * s * ahead, 0f, -swing * 0.6f * s * side);
        float knee = swing * 1.1f;
        angles[LowerLegL] += new Vector3(knee * MathF.Max(0f, -c), 0f, 0f);
        angles[LowerLegR] += new Vector3(knee * MathF.Max(0f, c), 0f, 0f);
        // The soles stay near level through the stride.
        angles[FootL].X -= 0.7f * (angles[UpperLegL].X + angles[LowerLegL].X);
        angles[FootR].X -= 0.7f * (angles[UpperLegR].X + angles[LowerLegR].X);
        // The hips come down as the stride opens, so the leading foot stays on the ground.
        hips.Y -= LegLength * (1f - MathF.Cos(swing * s * MathF.PI / 180f));
        // The arms swing against the legs.
        angles[UpperArmL] += new Vector3(swing * 0.7f * s * ahead, 0f, 0f);
        angles[UpperArmR] += new Vector3(-swing * 0.7f * s * ahead, 0f, 0f);
        angles[LowerArmL].X -= 10f;
        angles[LowerArmR].X -= 10f;

        angles[Spine].X += SprintLean * sprintWeight;
        angles[Head].X -= SprintLean * 0.5f * sprintWeight;

        // The chest follows the view, fully while aiming; the head takes the rest of it.
        float chest = view * (0.35f + 0.65f * aimWeight);
        angles[Chest].X += chest;
        angles[Head].X += (view - chest) * 0.5f;
        if (aimWeight > 0f) Grip(grip, aimWeight);

        if (tag == ShootingTag)
        {
            float kick = 16f * (1f - t) * (1f - t);
            angles[UpperArmL].X -= kick;
            angles[UpperArmR].X -= kick;
            angles[Chest].X -= kick * 0.6f;
        }
        else if (tag == ReloadTag)
        {
            float low = MathF.Sin(MathF.PI * t);
            angles[UpperArmL].X += 45f * low;
            angles[UpperArmR].X += 45f * low;
            angles[LowerArmR].X -= 40f * low;
            angles[Chest].X += 10f * low;
            angles[Head].X += 12f * low;
        }
        else if (tag == ThrowingTag || tag == BrandishTag)
        {
            float wind = MathF.Sin(MathF.PI * t);
            angles[UpperArmR].X -= 150f * wind * (1f - t) + 60f * t * wind;
            angles[Spine].Y -= 20f * wind;
        }
        else if (tag == BodyHitTag)
        {
            float hit = MathF.Sin(MathF.PI * t);
            angles[Spine].X -= 18f * hit;
            angles[Head].X -= 14f * hit;
            angles[UpperArmL].Z -= 15f * hit;
            angles[UpperArmR].Z += 15f * hit;
        }
        else if (tag == Shock0Tag || tag == Shock1Tag || tag == FlameHitTag)
        {
            // Jitter that fades in and out over the state's pass.
            float a = (tag == FlameHitTag ? 5f : 8f) * MathF.Sin(MathF.PI * t);
            angles[Spine].Z += a * MathF.Sin(clock * 53f);
            angles[Spine].X += a * 0.6f * MathF.Sin(clock * 41f);
            angles[Head].Z += a * MathF.Sin(clock * 67f + 1f);
            angles[UpperArmL].Z -= a * 2f * (1f + MathF.Sin(clock * 47f));
            angles[UpperArmR].Z += a * 2f * (1f + MathF.Sin(clock * 59f));
        }
        else if (tag == StunTag)
        {
            float slump = MathF.Min(elapsed / 0.3f, 1f);
            angles[Spine].X += 24f * slump;
            angles[Head].X += 30f * slump;
            angles[UpperArmL].X += 15f * slump;
            angles[UpperArmR].X += 15f * slump;
            angles[UpperLegL].X -= 18f * slump;
            angles[UpperLegR].X -= 18f * slump;
            angles[LowerLegL].X += 30f * slump;
            angles[LowerLegR].X += 30f * slump;
            hips.Y -= 0.08f * slump;
            // A slow sway while dazed.
            angles[Spine].Z += 4f * slump * MathF.Sin(clock * 3f);
        }
        else if (tag == DanceTag)
        {
            float beat = elapsed * MathF.Tau * 1.5f;
            angles[Hips].Z += 10f * MathF.Sin(beat);
            angles[Spine].Z -= 14f * MathF.Sin(beat);
            angles[UpperArmL] = new Vector3(-150f, 0f, -20f * MathF.Sin(beat * 2f));
            angles[UpperArmR] = new Vector3(-150f, 0f, 20f * MathF.Sin(beat * 2f));
            angles[UpperLegL].X -= 25f * MathF.Max(0f, MathF.Sin(beat));
            angles[UpperLegR].X -= 25f * MathF.Max(0f, -MathF.Sin(beat));
            hips.Y += 0.04f * MathF.Abs(MathF.Sin(beat));
        }
        else if (tag == VictoryTag)
        {
            float up = MathF.Min(elapsed / 0.4f, 1f);
            angles[UpperArmL] = new Vector3(-160f * up, 0f, -25f * up);
            angles[UpperArmR] = new Vector3(-160f * up, 0f, 25f * up);
            angles[Head].X -= 10f * up;
        }
        Write(hips);
    }

    /// <summary>The arms in the hold of the craft in hand, blended in by the aim weight.</summary>
    void Grip(CRAFT_ANIMATION_ID grip, float w)
    {
        Vector3 upperL, lowerL, upperR, lowerR;
        switch (grip)
        {
            case CRAFT_ANIMATION_ID.BOW or CRAFT_ANIMATION_ID.SPECIAL_ARROW:
                // The bow arm straight at the target, the string hand drawn back to the chin.
                (upperL, lowerL) = (new Vector3(-90f, 0f, 0f), Vector3.Zero);
                (upperR, lowerR) = (new Vector3(-85f, 0f, 30f), new Vector3(-120f, 0f, 0f));
                break;
            case CRAFT_ANIMATION_ID.SNIPER_RIFLE:
                (upperL, lowerL) = (new Vector3(-75f, 0f, 30f), new Vector3(-25f, 0f, 0f));
                (upperR, lowerR) = (new Vector3(-70f, 0f, 10f), new Vector3(-60f, 0f, 0f));
                break;
            case CRAFT_ANIMATION_ID.TASER_GUN:
                // One hand out at the target.
                (upperL, lowerL) = (new Vector3(-20f, 0f, 0f), new Vector3(-40f, 0f, 0f));
                (upperR, lowerR) = (new Vector3(-90f, 0f, 5f), Vector3.Zero);
                break;
            case CRAFT_ANIMATION_ID.FLAME_THROWER or CRAFT_ANIMATION_ID.FLAMMABLE_GAS:
                // Low at the hip, both hands on the nozzle.
                (upperL, lowerL) = (new Vector3(-35f, 0f, 25f), new Vector3(-55f, 0f, 0f));
                (upperR, lowerR) = (new Vector3(-40f, 0f, 5f), new Vector3(-50f, 0f, 0f));
                break;
            case CRAFT_ANIMATION_ID.GRENADE or CRAFT_ANIMATION_ID.EXPLOSION_MINE or CRAFT_ANIMATION_ID.REMOTE_MINE:
                // The throwing hand cocked back over the shoulder, the other pointing.
                (upperL, lowerL) = (new Vector3(-70f, 0f, 0f), Vector3.Zero);
                (upperR, lowerR) = (new Vector3(-150f, 0f, 15f), new Vector3(-70f, 0f, 0f));
                break;
            default:
                (upperL, lowerL) = (new Vector3(-70f, 0f, 20f), new Vector3(-30f, 0f, 0f));
                (upperR, lowerR) = (new Vector3(-75f, 0f, 10f), new Vector3(-30f, 0f, 0f));
                break;
        }
        // The walk's arm swing gives way to the hold.
        angles[UpperArmL] = Vector3.Lerp(angles[UpperArmL], upperL, w);
        angles[LowerArmL] = Vector3.Lerp(angles[LowerArmL], lowerL, w);
        angles[UpperArmR] = Vector3.Lerp(angles[UpperArmR], upperR, w);
        angles[LowerArmR] = Vector3.Lerp(angles[LowerArmR], lowerR, w);
    }

    /// <summary>Falls backward over <see cref="FallTime"/>, then lies flat on the ground till the revive.</summary>
    void Fall(float elapsed, ref Vector3 hips)
    {
        float f = MathF.Min(elapsed / FallTime, 1f);
        float e = f * f * (3f - 2f * f);
        angles[Hips].X = -90f * e;
        // The hips come down to lying height, about the body's thickness above the ground.
        hips.Y = -LyingDrop * e;
        angles[UpperArmL] = new Vector3(0f, 0f, -60f * e);
        angles[UpperArmR] = new Vector3(0f, 0f, 60f * e);
        angles[UpperLegL].Z = -8f * e;
        angles[UpperLegR].Z = 8f * e;
        angles[Head].X = 10f * e;
    }

    void Write(Vector3 hips)
    {
        for (int i = 0; i < Count; i++)
        {
            var a = angles[i];
            Turn(i, a == Vector3.Zero ? Quaternion.Identity : Quat.Euler(a.X, a.Y, a.Z));
        }
        Shift(Hips, hips);
    }

    static float Finite(float v) => float.IsFinite(v) ? v : 0f;

    static float Toward(float from, float to, float step) => MathF.Abs(to - from) <= step ? to : from + MathF.Sign(to - from) * step;
}
