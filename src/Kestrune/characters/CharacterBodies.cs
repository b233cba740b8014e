/*
 * Builds the two player bodies in code and offers them to Resources as templates. Register binds
 * each model name to Build and has to run before a body is asked for by name; Build then fills
 * whatever GameObject it is handed. Bones come first because the attach points and weapon dummies
 * are parented to them, then the component that lists the costume points, and last the animator
 * and the pose driver. Bone, Limb and Point are the helpers the tree is made from. Transform names
 * tie the parts together, so renaming one here means changing each place that spells it.
 */
using System.Numerics;
using Kestrune.Crafts;
using Kestrune.Engine;
using Kestrune.Engine.Animation;
using Kestrune.Engine.Content;
using Kestrune.Engine.Rendering;
using Kestrune.Framework.Tables;
using Kestrune.Protocol.Game;

namespace Kestrune.Characters;

/// <summary>
/// The gender models "Model_Man" (1.8 u) and "Model_Girl" (0.92 of that): limb trees of lit capsules and
/// boxes (Hips › Spine › Chest › Neck › Head; UpperArm › LowerArm › Hand and UpperLeg › LowerLeg › Foot
/// per side), the costume attach points (hair, face and body renderers, the bust, weapons in the right
/// hand and the bow arrow in the left), the weapon dummies the crafts look for, an animator with the
/// parameters the characters write, and the pose driver that turns the limbs from it.
/// </summary>
public static class CharacterBodies
{
    /// <summary>
    /// Serves as the template key, the name of the built object and, through that, the prefix of
    /// its materials and the name of its animator controller.
    /// </summary>
    public const string Man = "Model_Man";
    public const string Girl = "Model_Girl";
    /// <summary>
    /// Matches the sum of Build's offsets: 0.95 + 0.1 + 0.2 + 0.22 + 0.1 puts the head bone at
    /// 1.57, its sphere is centred 0.1 higher, and half of the 0.26 size brings the top to 1.80. A
    /// change to a trunk offset has to be carried over here.
    /// </summary>
    public const float ManHeight = 1.8f;
    /// <summary>
    /// Uniform factor on the root, giving a height of 1.8 × 0.92 = 1.656.
    /// </summary>
    public const float GirlScale = 0.92f;

    /// <summary>
    /// The names have to equal those Build passes to Bone. Parents stand before their children:
    /// five for the trunk, then three per arm and three per leg, 17 in all.
    /// </summary>
    public static readonly string[] Bones =
    [
        "Hips", "Spine", "Chest", "Neck", "Head",
        "UpperArm_L", "LowerArm_L", "Hand_L", "UpperArm_R", "LowerArm_R", "Hand_R",
        "UpperLeg_L", "LowerLeg_L", "Foot_L", "UpperLeg_R", "LowerLeg_R", "Foot_R",
    ];

    /// <summary>Animator parameters the battle characters write (the class graphs add their states).</summary>
    public static readonly (string Name, AnimatorControllerParameterType Type)[] Parameters =
    [
        ("nCraftID", AnimatorControllerParameterType.Int),
        ("fReloadSpeed", AnimatorControllerParameterType.Float),
        ("isLocal", AnimatorControllerParameterType.Bool),
        ("isAiming", AnimatorControllerParameterType.Bool),
        ("isSprint", AnimatorControllerParameterType.Bool),
        ("fWalkSpeed", AnimatorControllerParameterType.Float),
        ("fFBDir", AnimatorControllerParameterType.Float),
        ("fLRDir", AnimatorControllerParameterType.Float),
        ("fUDViewPoint", AnimatorControllerParameterType.Float),
        ("isShocking", AnimatorControllerParameterType.Bool),
        ("isStun", AnimatorControllerParameterType.Bool),
        ("isHeadHitDead", AnimatorControllerParameterType.Bool),
        ("isVictory", AnimatorControllerParameterType.Bool),
        ("isEndBattle", AnimatorControllerParameterType.Bool),
        ("tgrChangeCraft", AnimatorControllerParameterType.Trigger),
        ("tgrShooting", AnimatorControllerParameterType.Trigger),
        ("tgrShock0", AnimatorControllerParameterType.Trigger),
        ("tgrShock1", AnimatorControllerParameterType.Trigger),
        ("tgrBodyHit", AnimatorControllerParameterType.Trigger),
        ("tgrHeadHit", AnimatorControllerParameterType.Trigger),
        ("tgrFlameHit", AnimatorControllerParameterType.Trigger),
        ("tgrStun", AnimatorControllerParameterType.Trigger),
        ("tgrHeadHitDie", AnimatorControllerParameterType.Trigger),
    ];

    static readonly Color Skin = new(0.85f, 0.68f, 0.55f);
    static readonly Color Suit = new(0.22f, 0.22f, 0.26f);
    static readonly Color Boots = new(0.12f, 0.1f, 0.09f);

    static bool registered;

    /// <summary>
    /// Repeated calls do nothing after the first. Nothing is built here; the lambdas only fix which
    /// gender Build gets.
    /// </summary>
    public static void Register()
    {
        if (registered) return;
        registered = true;
        Resources.RegisterTemplate(Man, go => Build(go, CharacterGenderType.Man));
        Resources.RegisterTemplate(Girl, go => Build(go, CharacterGenderType.Girl));
    }

    /// <summary>
    /// Any value other than Girl yields the man's model, so there is no failing case.
    /// </summary>
    public static string ModelName(CharacterGenderType gender) => gender == CharacterGenderType.Girl ? Girl : Man;

    // The rim-glow program draws lit and glows only while a glow layer sets its colour.
    static Material Lit(string name, Color c) => new(Shader.rimGlow) { name = name, color = c };

    /// <summary>
    /// The parent is set without keeping the world pose, so the offset counts in the parent's space
    /// and inherits the root's scale.
    /// </summary>
    static Transform Bone(string name, Transform parent, Vector3 local)
    {
        var t = new GameObject(name).transform;
        t.SetParent(parent, false);
        t.localPosition = local;
        return t;
    }

    // A visible limb: a lit shape centred below (or above) its bone.
    static void Limb(Transform bone, PrimitiveType shape, Vector3 centre, Vector3 size, Material material)
    {
        var look = Primitive.Create(shape, bone.name + "_look");
        // Shape, offset and size sit on a child instead of the bone: scaling the bone would
        // distort the limbs below it, and the offset lets the shape swing around the joint when
        // the bone turns.
        look.transform.SetParent(bone, false);
        look.transform.localPosition = centre;
        look.transform.localScale = size;
        // One material serves several limbs of a body, so recolouring it changes them together.
        // Build makes new ones per body, which keeps other characters unaffected.
        look.GetComponent<MeshRenderer>()!.sharedMaterial = material;
    }

    // An attach point whose renderer the costume fills (starts with no mesh drawn).
    static Transform Point(string name, Transform parent, Vector3 local, bool withRenderer)
    {
        var t = Bone(name, parent, local);
        if (withRenderer)
        {
            t.gameObject.AddComponent<MeshFilter>();
            t.gameObject.AddComponent<MeshRenderer>();
        }
        return t;
    }

    static void Build(GameObject go, CharacterGenderType gender)
    {
        go.name = ModelName(gender);
        var suit = Lit(go.name + " suit", Suit);
        var skin = Lit(go.name + " skin", Skin);
        var boots = Lit(go.name + " boots", Boots);
        var root = go.transform;
        // Scaling the root lets both genders share the offsets below; a shoulder at 0.21 ends up
        // at 0.193 for the girl. Code that overwrites the root's scale loses the difference.
        if (gender == CharacterGenderType.Girl) root.localScale = new Vector3(GirlScale, GirlScale, GirlScale);

        // The hip height has to equal the leg chain: 0.95 - 0.06 - 0.44 - 0.4 leaves the foot bone
        // at 0.05, and the foot box, centred 0.02 lower and 0.06 high, ends at 0. Longer legs need
        // higher hips.
        var hips = Bone("Hips", root, new Vector3(0, 0.95f, 0));
        Limb(hips, PrimitiveType.Cube, new Vector3(0, 0, 0), new Vector3(0.34f, 0.16f, 0.2f), suit);
        var spine = Bone("Spine", hips, new Vector3(0, 0.1f, 0));
        Limb(spine, PrimitiveType.Cube, new Vector3(0, 0.1f, 0), new Vector3(0.3f, 0.2f, 0.18f), suit);
        // Gets no limb shape of its own; the renderer of Attach_Body hangs here for the costume to
        // fill.
        var chest = Bone("Chest", spine, new Vector3(0, 0.2f, 0));
        var neck = Bone("Neck", chest, new Vector3(0, 0.22f, 0));
        Limb(neck, PrimitiveType.Cylinder, new Vector3(0, 0.04f, 0), new Vector3(0.09f, 0.05f, 0.09f), skin);
        var head = Bone("Head", neck, new Vector3(0, 0.1f, 0));
        Limb(head, PrimitiveType.Sphere, new Vector3(0, 0.1f, 0), new Vector3(0.22f, 0.26f, 0.24f), skin);

        // The sign mirrors the sideways offsets: the left shoulder sits at x = -0.21, the right at
        // 0.21. Each pass makes one arm and one leg.
        foreach (var (side, x) in new[] { ("L", -1f), ("R", 1f) })
        {
            var upper = Bone("UpperArm_" + side, chest, new Vector3(0.21f * x, 0.22f, 0));
            Limb(upper, PrimitiveType.Capsule, new Vector3(0, -0.14f, 0), new Vector3(0.09f, 0.15f, 0.09f), suit);
            var lower = Bone("LowerArm_" + side, upper, new Vector3(0, -0.3f, 0));
            Limb(lower, PrimitiveType.Capsule, new Vector3(0, -0.13f, 0), new Vector3(0.08f, 0.14f, 0.08f), suit);
            var hand = Bone("Hand_" + side, lower, new Vector3(0, -0.28f, 0));
            Limb(hand, PrimitiveType.Cube, new Vector3(0, -0.04f, 0), new Vector3(0.07f, 0.09f, 0.05f), skin);
            var upperLeg = Bone("UpperLeg_" + side, hips, new Vector3(0.1f * x, -0.06f, 0));
            Limb(upperLeg, PrimitiveType.Capsule, new Vector3(0, -0.22f, 0), new Vector3(0.13f, 0.23f, 0.13f), suit);
            var lowerLeg = Bone("LowerLeg_" + side, upperLeg, new Vector3(0, -0.44f, 0));
            Limb(lowerLeg, PrimitiveType.Capsule, new Vector3(0, -0.2f, 0), new Vector3(0.11f, 0.21f, 0.11f), suit);
            var foot = Bone("Foot_" + side, lowerLeg, new Vector3(0, -0.4f, 0));
            Limb(foot, PrimitiveType.Cube, new Vector3(0, -0.02f, 0.05f), new Vector3(0.11f, 0.06f, 0.24f), boots);
        }
        // The hands are locals of the loop above, so they are fetched by path from the root. The
        // path must follow the bone names and nesting exactly, or Find has nothing to return.
        var handR = root.Find("Hips/Spine/Chest/UpperArm_R/LowerArm_R/Hand_R")!;
        var handL = root.Find("Hips/Spine/Chest/UpperArm_L/LowerArm_L/Hand_L")!;

        // Costume points: the renderers Dress fills, and the bust others aim at.
        Point("Attach_Hair", head, new Vector3(0, 0.17f, 0), true);
        Point("Attach_Face", head, new Vector3(0, 0.11f, 0.11f), true);
        Point("Attach_Body", chest, new Vector3(0, 0.12f, 0), true);
        // Needs only a position, hence no renderer; the same goes for the weapon points below.
        Point("Attach_Bust", chest, new Vector3(0, 0.12f, 0.1f), false);
        foreach (var name in new[] { "Attach_Bow", "Attach_Sniperrifle", "Attach_TaserGun", "Attach_Wirehook", "Attach_FlameThrower", "Attach_HandGrenade" })
            Point(name, handR, new Vector3(0, -0.08f, 0.04f), false);
        Point("Attach_BowArrow", handL, new Vector3(0, -0.08f, 0.04f), false);

        // The weapon dummies the crafts put their pieces on.
        foreach (WEAPON_DUMMY_TYPE d in Enum.GetValues<WEAPON_DUMMY_TYPE>())
        {
            // The end marker of the enum is no real dummy and gets no transform.
            if (d == WEAPON_DUMMY_TYPE.dummy_max) continue;
            // A newly added enum member lands in the right hand unless it gets its own case.
            var parent = d switch
            {
                WEAPON_DUMMY_TYPE.dummy_bow_arrow => handL,
                WEAPON_DUMMY_TYPE.dummy_bow_quiver => chest,
                _ => handR,
            };
            // The transform takes the enum member's name, so renaming a member renames the dummy.
            // Forward is +z, as the face point shows, so the quiver's -0.14 places it behind the
            // back.
            Point(d.ToString(), parent, d == WEAPON_DUMMY_TYPE.dummy_bow_quiver ? new Vector3(0.08f, 0.15f, -0.14f) : new Vector3(0, -0.08f, 0.05f), false);
        }

        var points = go.AddComponent<PartsAttachPointData>();
        points.GenderType = gender;
        // Runs parallel to PointNames: the entry at an index here belongs to the name at the same
        // index there, for example BowArrow and "Attach_BowArrow" at 5. Add or move entries in
        // both lists together, and give each name a matching Point above.
        points.PointTypes =
        [
            CostumePartsType.Hair, CostumePartsType.Face, CostumePartsType.Body, CostumePartsType.Bust, CostumePartsType.Bow, CostumePartsType.BowArrow,
            CostumePartsType.Sniperrifle, CostumePartsType.TaserGun, CostumePartsType.Wirehook, CostumePartsType.FlameThrower, CostumePartsType.HandGrenade,
        ];
        points.PointNames =
        [
            "Attach_Hair", "Attach_Face", "Attach_Body", "Attach_Bust", "Attach_Bow", "Attach_BowArrow",
            "Attach_Sniperrifle", "Attach_TaserGun", "Attach_Wirehook", "Attach_FlameThrower", "Attach_HandGrenade",
        ];
        var animator = go.AddComponent<Animator>();
        animator.runtimeAnimatorController = Controller(go.name);
        // Added last, when the bones and the animator with its controller are already in place.
        go.AddComponent<CharacterPoseDriver>();
    }

    /// <summary>
    /// Both genders pass the same parameter list, so character code can write the same names on
    /// either body.
    /// </summary>
    static AnimatorController Controller(string name) => CharacterGraphs.Build(name, Parameters);
}
