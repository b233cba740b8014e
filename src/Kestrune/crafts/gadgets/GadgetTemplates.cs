/*
 * Builds the models of the gadget crafts from primitives, in two steps that must agree. Pieces
 * lists bone, shape and colour for a craft; AddParts then takes the objects made from that list by
 * index, hides those that serve as bare roots, and hangs parts, rings, controllers and animators
 * on them. The drawn parts come from Part, on which Ring builds its see-through discs, and
 * GadgetSpin receives the rotors and wheels to turn. Craft code relies on what is attached here:
 * CraftRcCar, for one, fetches the car's CharacterController.
 */
using System.Numerics;
using Kestrune.Engine;
using Kestrune.Engine.Animation;
using Kestrune.Engine.Physics;
using Kestrune.Engine.Rendering;
using Kestrune.Protocol.Game;

namespace Kestrune.Crafts;

/// <summary>
/// The gadgets' model pieces, from primitives: the drone with its warning ring and camera dummy, the car,
/// the EMP drone, the jump shoes' markers and carrying drone, a mine's three models and three rings.
/// </summary>
public static class GadgetTemplates
{
    static readonly Color Dark = new(0.25f, 0.25f, 0.28f);
    /// <summary>
    /// The alpha takes effect through the blended material that Ring makes; the lit one from Part
    /// is given no blend mode.
    /// </summary>
    static readonly Color Warning = new(0.95f, 0.15f, 0.1f, 0.45f);
    static readonly Color OwnRing = new(0.2f, 0.8f, 0.3f, 0.4f);
    static readonly Color EnemyRing = new(0.95f, 0.5f, 0.1f, 0.4f);
    static readonly Color Marker = new(0.2f, 0.6f, 1f, 0.45f);

    /// <summary>The pieces of a gadget: bone, shape, colour; empty for any other craft.</summary>
    public static (WEAPON_DUMMY_TYPE Bone, PrimitiveType Shape, Color Colour)[] Pieces(CRAFT_ID id)
    {
        const WEAPON_DUMMY_TYPE hand = WEAPON_DUMMY_TYPE.dummy_drone_control;
        // AddParts goes by the position in these lists, so an insertion or swap here must be
        // matched there: entry 1 of the car's list, for example, becomes the driven car.
        return id switch
        {
            CRAFT_ID.SELF_DESTRUCTS_DRONE =>
                [(hand, PrimitiveType.Cube, Dark), (hand, PrimitiveType.Cube, new Color(0.85f, 0.75f, 0.1f)), (hand, PrimitiveType.Cube, Dark),
                 (hand, PrimitiveType.Cube, Warning), (hand, PrimitiveType.Cube, Dark)],
            CRAFT_ID.RC_CAR => [(hand, PrimitiveType.Cube, Dark), (hand, PrimitiveType.Cube, new Color(0.9f, 0.3f, 0.1f))],
            CRAFT_ID.EMP_DRONE => [(hand, PrimitiveType.Sphere, new Color(0.3f, 0.6f, 1f))],
            CRAFT_ID.JUMP_SHOES =>
                [(WEAPON_DUMMY_TYPE.dummy_weapon, PrimitiveType.Cube, Dark), (WEAPON_DUMMY_TYPE.dummy_weapon, PrimitiveType.Cube, Warning),
                 (WEAPON_DUMMY_TYPE.dummy_weapon, PrimitiveType.Cube, Marker), (WEAPON_DUMMY_TYPE.dummy_weapon, PrimitiveType.Cube, Dark)],
            CRAFT_ID.EXPLOSION_MINE or CRAFT_ID.REMOTE_MINE or CRAFT_ID.TOE_POPPER =>
                [(WEAPON_DUMMY_TYPE.dummy_mine, PrimitiveType.Cube, Dark), (WEAPON_DUMMY_TYPE.dummy_mine, PrimitiveType.Cube, OwnRing),
                 (WEAPON_DUMMY_TYPE.dummy_mine, PrimitiveType.Cube, EnemyRing), (WEAPON_DUMMY_TYPE.dummy_mine, PrimitiveType.Cube, Warning)],
            _ => [],
        };
    }

    /// <summary>Shapes the gadget's pieces and adds their named parts.</summary>
    public static void AddParts(CRAFT_ID id, GameObject[] pieces)
    {
        // Each case asks for as many pieces as it indexes. A shorter array matches none and is
        // left as it came, where indexing would throw.
        switch (id)
        {
            case CRAFT_ID.SELF_DESTRUCTS_DRONE when pieces.Length >= 5:
                pieces[1].name = CraftDrone.DroneObjectName;
                BuildDrone(pieces[1], new Color(0.85f, 0.75f, 0.1f), 0.6f);
                Ring(pieces[3], Warning);
                var anim = new GameObject("warning_anim");
                anim.transform.SetParent(pieces[3].transform, false);
                anim.AddComponent<Animator>();
                pieces[3].SetActive(false);
                Hide(pieces[2]);
                Hide(pieces[4]);
                break;
            case CRAFT_ID.RC_CAR when pieces.Length >= 2:
                var car = pieces[1];
                car.name = CraftRcCar.CarObjectName;
                // CraftRcCar leaves this layer out of its ground and blast rays, so nothing else
                // placed on it can serve the car as ground.
                car.layer = 2;
                Hide(car);
                BuildCar(car);
                var cc = car.AddComponent<CharacterController>();
                cc.radius = 0.3f;
                // Twice the radius, so the capsule is a sphere; with the centre below, its lowest
                // point lies one skin width above the car's origin.
                cc.height = 0.6f;
                cc.center = new Vector3(0, 0.3f + cc.skinWidth, 0);   // the skin above the ground, as the players stand
                break;
            case CRAFT_ID.EMP_DRONE when pieces.Length >= 1:
                pieces[0].transform.localScale = new Vector3(0.4f);
                break;
            case CRAFT_ID.JUMP_SHOES when pieces.Length >= 4:
                pieces[0].transform.localScale = new Vector3(0.2f, 0.1f, 0.3f);
                Ring(pieces[1], Warning);
                Ring(pieces[2], Marker);
                BuildCarryingDrone(pieces[3]);
                break;
            case CRAFT_ID.EXPLOSION_MINE or CRAFT_ID.REMOTE_MINE or CRAFT_ID.TOE_POPPER when pieces.Length >= 4:
                var root = pieces[0];
                Hide(root);
                // The sizes below are in the root's space, so another scale would stretch the
                // models and shift them off the floor.
                root.transform.localScale = Vector3.One;
                Part(root, PrimitiveType.Cylinder, Dark, new Vector3(0, 0.05f, 0), new Vector3(0.5f, 0.05f, 0.5f)).name = "mine_unarmed";
                Part(root, PrimitiveType.Cylinder, new Color(0.8f, 0.1f, 0.1f), new Vector3(0, 0.05f, 0), new Vector3(0.5f, 0.05f, 0.5f)).name = "mine_armed";
                // A cylinder is 2 high at scale 1, so this one spans -0.02 to 0.12 and the two
                // above 0 to 0.1. Being wider too, it encloses them where they share the spot.
                Part(root, PrimitiveType.Cylinder, new Color(1f, 0.9f, 0.1f), new Vector3(0, 0.05f, 0), new Vector3(0.55f, 0.07f, 0.55f)).name = "mine_triggered";
                // At a blast scale of 10 the disc's centre is at 0.06 with 0.005 to either side,
                // so its top is at 0.065, under the mine's 0.1.
                Ring(pieces[1], OwnRing, MineDiscHeight, MineDiscThickness);
                Ring(pieces[2], EnemyRing, MineDiscHeight, MineDiscThickness);
                Ring(pieces[3], Warning, MineDiscHeight, MineDiscThickness);
                break;
        }
    }

    /// <summary>The mine rings scaled to the blast: the scaled objects of a mine's template.</summary>
    public static List<GameObject> ScaledObjects(CRAFT_ID id, GameObject[] pieces) =>
        id is CRAFT_ID.EXPLOSION_MINE or CRAFT_ID.REMOTE_MINE or CRAFT_ID.TOE_POPPER && pieces.Length >= 4 ? [pieces[1], pieces[2], pieces[3]] : [];

    /// <summary>
    /// Keeps body and handle as separate children of an unscaled root and hands both to
    /// JumpShoseDrone, whose graph runs on the root's animator. The root is switched off last and
    /// stays hidden until something activates it.
    /// </summary>
    static void BuildCarryingDrone(GameObject go)
    {
        go.name = "jump_drone";
        Hide(go);
        go.transform.localScale = Vector3.One;
        var body = new GameObject("drone_body");
        body.transform.SetParent(go.transform, false);
        BuildDrone(body, new Color(0.85f, 0.75f, 0.1f), 1.2f);
        var handle = new GameObject("drone_handle");
        handle.transform.SetParent(go.transform, false);
        handle.transform.localPosition = new Vector3(0, -2.2f, 0);
        var d = go.AddComponent<JumpShoseDrone>();
        d.droneObject = body;
        d.handleObject = handle;
        var animator = go.AddComponent<Animator>();
        animator.runtimeAnimatorController = JumpShoseDrone.BuildGraph();
        d.animator = animator;
        go.SetActive(false);
    }

    static readonly Color Tyre = new(0.08f, 0.08f, 0.08f), Rotor = new(0.15f, 0.15f, 0.17f);

    /// <summary>A quadcopter <paramref name="width"/> across: a flat body, four arms and four two-bladed rotors that spin.</summary>
    static void BuildDrone(GameObject drone, Color colour, float width)
    {
        Hide(drone);
        drone.transform.localScale = Vector3.One;
        float w = width;
        // Sizes are shares of the width: at 0.6 the body is 0.3 across and 0.108 high, and the
        // rotor discs, at 0.52 + 0.25 of the width, reach 0.462 from the centre on each axis.
        Part(drone, PrimitiveType.Cube, colour, Vector3.Zero, new Vector3(w * 0.5f, w * 0.18f, w * 0.5f));
        Part(drone, PrimitiveType.Cube, Dark, new Vector3(0, -w * 0.1f, w * 0.18f), new Vector3(w * 0.15f, w * 0.1f, w * 0.12f));
        var rotors = new Transform[4];
        for (int i = 0; i < 4; i++)
        {
            // Bit 0 of i picks the side in x and bit 1 the end in z: 0 is (-1, -1), 1 is (1, -1),
            // 2 is (-1, 1) and 3 is (1, 1).
            float x = (i & 1) == 0 ? -1f : 1f, z = (i & 2) == 0 ? -1f : 1f;
            var arm = Part(drone, PrimitiveType.Cube, Dark, new Vector3(x * w * 0.3f, 0, z * w * 0.3f), new Vector3(w * 0.08f, w * 0.06f, w * 0.6f));
            // The arm is long in z. The product turns it 45 degrees one way where the signs match
            // and the other way where they differ, so it lies along its own diagonal. Its outer
            // end comes to about 0.51 of the width, just short of the hub at 0.52.
            arm.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, x * z * MathF.PI / 4f);
            // An empty, unscaled hub carries blade and disc, so one turn spins both and neither
            // takes on the other's stretched scale.
            var hub = new GameObject("rotor");
            hub.transform.SetParent(drone.transform, false);
            hub.transform.localPosition = new Vector3(x * w * 0.52f, w * 0.1f, z * w * 0.52f);
            Part(hub, PrimitiveType.Cube, Rotor, Vector3.Zero, new Vector3(w * 0.5f, w * 0.015f, w * 0.06f));
            var disc = Part(hub, PrimitiveType.Cylinder, new Color(0.7f, 0.7f, 0.75f, 0.3f), Vector3.Zero, new Vector3(w * 0.5f, w * 0.005f, w * 0.5f));
            disc.GetComponent<MeshRenderer>()!.sharedMaterial = new Material(Shader.unlit) { name = "rotor disc", color = new Color(0.7f, 0.7f, 0.75f, 0.3f), blendMode = BlendMode.Alpha };
            rotors[i] = hub.transform;
        }
        drone.AddComponent<GadgetSpin>().parts = rotors;
    }

    /// <summary>The car: a low body, a cab, bumpers and four wheels that roll as it drives.</summary>
    static void BuildCar(GameObject car)
    {
        // Sets the tyre's size, the axle's height and the rolling radius, which must agree: with
        // the axle one radius up, the tyre just touches the plane of the car's origin.
        const float wheel = 0.11f;
        Part(car, PrimitiveType.Cube, new Color(0.9f, 0.3f, 0.1f), new Vector3(0, 0.2f, 0), new Vector3(0.46f, 0.16f, 0.8f));
        Part(car, PrimitiveType.Cube, new Color(0.2f, 0.22f, 0.3f), new Vector3(0, 0.33f, -0.05f), new Vector3(0.36f, 0.12f, 0.38f));
        Part(car, PrimitiveType.Cube, Dark, new Vector3(0, 0.16f, 0.42f), new Vector3(0.5f, 0.08f, 0.06f));
        Part(car, PrimitiveType.Cube, Dark, new Vector3(0, 0.16f, -0.42f), new Vector3(0.5f, 0.08f, 0.06f));
        var wheels = new Transform[4];
        for (int i = 0; i < 4; i++)
        {
            float x = (i & 1) == 0 ? -1f : 1f, z = (i & 2) == 0 ? -1f : 1f;
            // The cylinder's axis (Y) laid along the axle (X).
            var axle = new GameObject("wheel");
            axle.transform.SetParent(car.transform, false);
            axle.transform.localPosition = new Vector3(x * 0.27f, wheel, z * 0.28f);
            axle.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
            // A cylinder is 1 across and 2 high at scale 1, so the tyre is 0.22 across and 0.08
            // wide; the stripe's 0.085 stands out a little on both faces.
            Part(axle, PrimitiveType.Cylinder, Tyre, Vector3.Zero, new Vector3(wheel * 2f, 0.04f, wheel * 2f));
            // A light hub stripe that shows the turning.
            Part(axle, PrimitiveType.Cube, new Color(0.75f, 0.75f, 0.75f), Vector3.Zero, new Vector3(wheel * 1.6f, 0.085f, 0.04f));
            wheels[i] = axle.transform;
        }
        var spin = car.AddComponent<GadgetSpin>();
        spin.parts = wheels;
        // The real radius makes the turning match the way driven: 0.11 of travel is 1 radian,
        // about 57 degrees.
        spin.rollRadius = wheel;
        spin.body = car.transform;
    }

    // A mine's rings are scaled as a whole with the blast (4 to 10 times), their disc's height with them: low
    // and thin enough to stay above the floor and under the armed mine's top (0.1) at every range.
    public const float MineDiscHeight = 0.006f, MineDiscThickness = 0.001f;

    // A flat see-through disc of diameter 1 under a piece that is scaled as a whole.
    static void Ring(GameObject piece, Color colour, float height = 0.02f, float thickness = 0.01f)
    {
        Hide(piece);
        piece.transform.localScale = Vector3.One;
        // The thickness is halved because a cylinder is 2 high at scale 1: the default 0.01
        // becomes a y scale of 0.005. With a diameter of 1, the piece's own scale is the ring's
        // diameter.
        var disc = Part(piece, PrimitiveType.Cylinder, colour, new Vector3(0, height, 0), new Vector3(1f, thickness * 0.5f, 1f));
        if (disc.GetComponent<MeshRenderer>() is { } r) r.sharedMaterial = new Material(Shader.unlit) { name = piece.name + " ring", color = colour, blendMode = BlendMode.Alpha };
    }

    static void Hide(GameObject piece)
    {
        // Switches off the renderer and not the object, so children are still drawn and components
        // still run.
        if (piece.GetComponent<MeshRenderer>() is { } r) r.enabled = false;
    }

    static GameObject Part(GameObject parent, PrimitiveType shape, Color colour, Vector3 at, Vector3 scale)
    {
        // The parent's name is read now, so a piece has to be renamed before its parts are built
        // if they are to carry the new name, as the car is.
        var go = Primitive.Create(shape, parent.name + "_part");
        if (go.GetComponent<MeshRenderer>() is { } r) r.sharedMaterial = new Material(Shader.lit) { name = parent.name + " part", color = colour };
        go.transform.SetParent(parent.transform, false);
        go.transform.localPosition = at;
        go.transform.localScale = scale;
        // The pieces are drawn, not hit: their colliders would stop rays and the car.
        if (go.GetComponent<Collider>() is { } c) c.enabled = false;
        return go;
    }
}
