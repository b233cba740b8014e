using System.Numerics;
using Kestrune.Crafts.Buffs;
using Kestrune.Engine;
using Kestrune.Engine.Content;
using Kestrune.Engine.Rendering;
using Kestrune.Protocol.Game;

namespace Kestrune.Crafts;

/// <summary>
/// The craft templates, built from primitives: "Craft_ID" for every battle craft (its craft component,
/// a muzzle "dummy_firepos" and its model pieces with their bones) and "CraftLobby_ID" for the lobby
/// models. A craft whose class is not written yet gets a template without a craft component and is
/// listed in <see cref="Pending"/>, so the pools hand out none for it.
/// </summary>
public static class CraftTemplates
{
    public const string BattlePrefix = "Craft_";
    public const string LobbyPrefix = "CraftLobby_";

    static readonly Dictionary<CRAFT_ID, Type> classes = new()
    {
        [CRAFT_ID.ATTACK_SHIELD] = typeof(CraftAttackShield),
        [CRAFT_ID.ATTACK_SHIELD_HEAL] = typeof(CraftAttackShieldHeal),
        [CRAFT_ID.BOW] = typeof(CraftBow),
        [CRAFT_ID.BOW_MARKS_MAN] = typeof(CraftBow),
        [CRAFT_ID.BOW_FLAME] = typeof(CraftBowFlame),
        [CRAFT_ID.SNIPER_RIFLE] = typeof(CraftSniperRifle),
        [CRAFT_ID.SNIPER_RIFLE_RAPID] = typeof(CraftSniperRifle),
        [CRAFT_ID.TASER_GUN] = typeof(CraftTaserGun),
        [CRAFT_ID.FLAME_THROWER] = typeof(CraftFlameThrower),
        [CRAFT_ID.FLAME_THROWER_PILLAR] = typeof(CraftFlameThrower),
        [CRAFT_ID.WIRE_HOOK] = typeof(CraftWirehook),
        [CRAFT_ID.TRACKING_DART] = typeof(CraftTrackingDart),
        [CRAFT_ID.GRENADE] = typeof(CraftGrenade),
        [CRAFT_ID.LIGHT_BALL] = typeof(CraftLightBall),
        [CRAFT_ID.FLAMMABLE_GAS] = typeof(CraftFlammableGas),
        [CRAFT_ID.SELF_DESTRUCTS_DRONE] = typeof(CraftDrone),
        [CRAFT_ID.RC_CAR] = typeof(CraftRcCar),
        [CRAFT_ID.EMP_DRONE] = typeof(CraftEmpDrone),
        [CRAFT_ID.JUMP_SHOES] = typeof(CraftJumpShose),
        [CRAFT_ID.EXPLOSION_MINE] = typeof(CraftExplosionMine),
        [CRAFT_ID.REMOTE_MINE] = typeof(CraftExplosionMine),
        [CRAFT_ID.TOE_POPPER] = typeof(CraftExplosionMine),
        [CRAFT_ID.PULSE_ARROW] = typeof(CraftPulseArrow),
        [CRAFT_ID.HYPER_STEALTH] = typeof(CraftHyperStealth),
        [CRAFT_ID.HYPER_STEALTH_REDEEM] = typeof(CraftHyperStealth),
        [CRAFT_ID.INFRARED_SENSOR] = typeof(CraftInfraredSensor),
        [CRAFT_ID.FLUOROSCOPE] = typeof(CraftFluoroscope),
        [CRAFT_ID.MORPHINE] = typeof(CraftMorphine),
        [CRAFT_ID.VIAGRA] = typeof(CraftViagra),
        [CRAFT_ID.LUCKYBOX_BUFF] = typeof(CraftLuckyBoxBuff),
    };

    /// <summary>The craft component of a battle craft, or none while its class is not written.</summary>
    public static Type? ClassOf(CRAFT_ID id) => classes.GetValueOrDefault(id);

    /// <summary>The battle crafts whose templates still lack their craft class.</summary>
    public static IEnumerable<CRAFT_ID> Pending
    {
        get
        {
            foreach (var (id, _) in CraftRecordTypes.Order)
                if (!classes.ContainsKey(id)) yield return id;
        }
    }

    /// <summary>The model pieces of a craft: bone, shape, colour.</summary>
    public static (WEAPON_DUMMY_TYPE Bone, PrimitiveType Shape, Color Colour)[] Pieces(CRAFT_ID id) => id switch
    {
        CRAFT_ID.BOW or CRAFT_ID.BOW_MARKS_MAN or CRAFT_ID.BOW_FLAME or CRAFT_ID.PULSE_ARROW =>
            [(WEAPON_DUMMY_TYPE.dummy_bow, PrimitiveType.Cylinder, new Color(0.55f, 0.35f, 0.15f)),
             (WEAPON_DUMMY_TYPE.dummy_bow_quiver, PrimitiveType.Capsule, new Color(0.2f, 0.3f, 0.65f))],
        // the second bone holds the rifle on the back; its sling piece stays there
        CRAFT_ID.SNIPER_RIFLE or CRAFT_ID.SNIPER_RIFLE_RAPID =>
            [(WEAPON_DUMMY_TYPE.dummy_sniperrifle, PrimitiveType.Cube, new Color(0.2f, 0.2f, 0.25f)),
             (WEAPON_DUMMY_TYPE.dummy_bow_quiver, PrimitiveType.Cube, new Color(0.35f, 0.25f, 0.15f))],
        CRAFT_ID.TASER_GUN or CRAFT_ID.LIGHT_BALL => [(WEAPON_DUMMY_TYPE.dummy_tesergun, PrimitiveType.Cube, new Color(0.9f, 0.8f, 0.1f))],
        CRAFT_ID.FLAME_THROWER or CRAFT_ID.FLAME_THROWER_PILLAR or CRAFT_ID.FLAMMABLE_GAS => [(WEAPON_DUMMY_TYPE.dummy_flamethrower, PrimitiveType.Cylinder, new Color(0.8f, 0.2f, 0.1f))],
        CRAFT_ID.WIRE_HOOK or CRAFT_ID.TRACKING_DART => [(WEAPON_DUMMY_TYPE.dummy_wirehook, PrimitiveType.Cube, new Color(0.5f, 0.5f, 0.55f))],
        CRAFT_ID.EXPLOSION_MINE or CRAFT_ID.REMOTE_MINE or CRAFT_ID.TOE_POPPER => [(WEAPON_DUMMY_TYPE.dummy_mine, PrimitiveType.Cylinder, new Color(0.25f, 0.3f, 0.2f))],
        CRAFT_ID.SELF_DESTRUCTS_DRONE or CRAFT_ID.RC_CAR or CRAFT_ID.EMP_DRONE => [(WEAPON_DUMMY_TYPE.dummy_drone_control, PrimitiveType.Cube, new Color(0.3f, 0.3f, 0.3f))],
        CRAFT_ID.INFRARED_SENSOR or CRAFT_ID.FLUOROSCOPE => [(WEAPON_DUMMY_TYPE.dummy_sensor, PrimitiveType.Sphere, new Color(0.8f, 0.1f, 0.1f))],
        CRAFT_ID.GRENADE => [(WEAPON_DUMMY_TYPE.dummy_weapon, PrimitiveType.Sphere, new Color(0.2f, 0.35f, 0.15f))],
        // entry 0 for the local owner, entry 1 for every other player, both on the shield hand
        CRAFT_ID.ATTACK_SHIELD or CRAFT_ID.ATTACK_SHIELD_HEAL =>
            [(WEAPON_DUMMY_TYPE.dummy_weapon, PrimitiveType.Cylinder, new Color(0.2f, 0.5f, 0.9f)),
             (WEAPON_DUMMY_TYPE.dummy_weapon, PrimitiveType.Cylinder, new Color(0.9f, 0.3f, 0.2f))],
        _ => [],
    };

    /// <summary>
    /// The pieces of a lobby model: those of <see cref="Pieces"/>, else a gadget's own, else a small stand-in for
    /// the crafts that show nothing of their own in a battle (the buffs), so every craft has a model on the stand.
    /// </summary>
    public static (WEAPON_DUMMY_TYPE Bone, PrimitiveType Shape, Color Colour)[] LobbyPieces(CRAFT_ID id) =>
        Pieces(id) is { Length: > 0 } own ? own : GadgetTemplates.Pieces(id) is { Length: > 0 } gadget ? gadget : id switch
        {
            CRAFT_ID.HYPER_STEALTH or CRAFT_ID.HYPER_STEALTH_REDEEM => [(WEAPON_DUMMY_TYPE.dummy_sensor, PrimitiveType.Capsule, new Color(0.55f, 0.6f, 0.75f, 0.6f))],
            CRAFT_ID.MORPHINE => [(WEAPON_DUMMY_TYPE.dummy_weapon, PrimitiveType.Cylinder, new Color(0.85f, 0.9f, 0.95f))],
            CRAFT_ID.VIAGRA => [(WEAPON_DUMMY_TYPE.dummy_weapon, PrimitiveType.Capsule, new Color(0.3f, 0.45f, 0.95f))],
            _ => [(WEAPON_DUMMY_TYPE.dummy_weapon, PrimitiveType.Cube, new Color(0.95f, 0.75f, 0.2f))],
        };

    /// <summary>The pieces of a battle craft: a gadget's own, else those of <see cref="Pieces"/>.</summary>
    public static (WEAPON_DUMMY_TYPE Bone, PrimitiveType Shape, Color Colour)[] BattlePieces(CRAFT_ID id) =>
        GadgetTemplates.Pieces(id) is { Length: > 0 } gadget ? gadget : WeaponPieces(id) is { Length: > 0 } weapon ? weapon : Pieces(id);

    /// <summary>The battle pieces of the weapons that have more in battle than on the lobby stand.</summary>
    static (WEAPON_DUMMY_TYPE Bone, PrimitiveType Shape, Color Colour)[] WeaponPieces(CRAFT_ID id) => id switch
    {
        // the second bone is the back holder the nozzle moves to while the hands are busy
        CRAFT_ID.FLAME_THROWER or CRAFT_ID.FLAME_THROWER_PILLAR =>
            [(WEAPON_DUMMY_TYPE.dummy_flamethrower, PrimitiveType.Cylinder, new Color(0.8f, 0.2f, 0.1f)),
             (WEAPON_DUMMY_TYPE.dummy_bow_quiver, PrimitiveType.Capsule, new Color(0.45f, 0.15f, 0.1f))],
        // entry 0 marks the hook's target point and sits on no bone; entry 1 is the launcher in the hand
        CRAFT_ID.WIRE_HOOK or CRAFT_ID.TRACKING_DART =>
            [(WEAPON_DUMMY_TYPE.dummy_weapon, PrimitiveType.Sphere, new Color(0.95f, 0.3f, 0.2f)),
             (WEAPON_DUMMY_TYPE.dummy_wirehook, PrimitiveType.Cube, new Color(0.5f, 0.5f, 0.55f))],
        _ => [],
    };

    static bool registered;

    /// <summary>Registers every template as a built-in resource once (the pools load them by name).</summary>
    public static void Register()
    {
        if (registered) return;
        registered = true;
        foreach (var (id, _) in CraftRecordTypes.Order)
        {
            var craft = id;
            Resources.RegisterTemplate(BattlePrefix + craft, go => BuildBattle(go, craft));
            Resources.RegisterTemplate(LobbyPrefix + craft, go => BuildLobby(go, craft));
        }
    }

    /// <summary>The named parts a craft finds on its pieces: the arrow nocked on a bow, the hook or dart on its launcher.</summary>
    public static void AddNamedPieces(CRAFT_ID id, GameObject[] pieces)
    {
        GadgetTemplates.AddParts(id, pieces);
        if (id == CRAFT_ID.FLAMMABLE_GAS && pieces.Length > 0)
        {
            AddGasParts(pieces[0].transform.parent!);
            return;
        }
        if (id is CRAFT_ID.WIRE_HOOK or CRAFT_ID.TRACKING_DART && pieces.Length > 1)
        {
            AddFlyer(id, pieces[1], id == CRAFT_ID.WIRE_HOOK ? "hook" : "dart");
            return;
        }
        if (id is not (CRAFT_ID.BOW or CRAFT_ID.BOW_MARKS_MAN or CRAFT_ID.BOW_FLAME) || pieces.Length == 0) return;
        var arrow = Primitive.Create(PrimitiveType.Cylinder, CraftBow.ArrowPieceName);
        arrow.GetComponent<MeshRenderer>()!.sharedMaterial = new Material(Shader.lit) { name = id + " arrow", color = new Color(0.85f, 0.85f, 0.8f) };
        arrow.transform.localScale = new Vector3(0.1f, 1.5f, 0.1f);
        arrow.transform.SetParent(pieces[0].transform, false);
    }

    static GameObject Look(PrimitiveType shape, string name, Color colour, float size, Transform parent, bool translucent = false)
    {
        var go = Primitive.Create(shape, name);
        foreach (var c in go.GetComponents<Kestrune.Engine.Physics.Collider>()) Kestrune.Engine.Object.DestroyImmediate(c);
        var m = new Material(translucent ? Shader.unlit : Shader.lit) { name = name, color = colour };
        if (translucent) m.blendMode = BlendMode.Alpha;
        go.GetComponent<MeshRenderer>()!.sharedMaterial = m;
        go.transform.localScale = new Vector3(size, size, size);
        go.transform.SetParent(parent, false);
        return go;
    }

    /// <summary>The gas's one bullet item (the craft copies it per bullet), its lighter and its landing marker.</summary>
    static void AddGasParts(Transform craft)
    {
        var item = new GameObject("bulletItem");
        item.transform.SetParent(craft, false);
        Look(PrimitiveType.Sphere, "bullet", new Color(0.55f, 0.8f, 0.2f), 0.3f, item.transform);
        // the cloud and the burst fill the record's radius of 3
        Particles("gasEffect_out", item.transform, static s => Kestrune.Effects.ParticleLooks.GasCloud(s, GasColour, 3f));
        new GameObject("gasEffect_in").transform.SetParent(item.transform, false);
        Particles("explosion", item.transform, static s => Kestrune.Effects.ParticleLooks.Blast(s, Color.white, 2f));
        item.AddComponent<CraftFlammableGasItem>();
        Look(PrimitiveType.Cube, "lighter", new Color(0.9f, 0.75f, 0.2f), 0.12f, craft);
        var area = new GameObject("targetingArea");
        area.transform.SetParent(craft, false);
        Look(PrimitiveType.Cylinder, "ring", new Color(1f, 0.9f, 0.4f, 0.25f), 1f, area.transform, translucent: true).transform.localScale = new Vector3(1, 0.02f, 1);
    }

    static readonly Color GasColour = new(0.55f, 0.75f, 0.25f, 0.6f);

    /// <summary>An object holding one particle system of its own (beside which a look may add more), drawn as <paramref name="look"/> says.</summary>
    static void Particles(string name, Transform parent, Action<Kestrune.Engine.Particles.ParticleSystem> look)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        var system = new GameObject("particles").AddComponent<Kestrune.Engine.Particles.ParticleSystem>();
        system.transform.SetParent(go.transform, false);
        look(system);
    }

    static void AddFlyer(CRAFT_ID id, GameObject launcher, string name)
    {
        var holder = new GameObject(name + "Pos_w");
        holder.transform.SetParent(launcher.transform, false);
        holder.transform.localPosition = new Vector3(0, 0, 0.6f);
        var flyer = Primitive.Create(PrimitiveType.Sphere, name);
        flyer.GetComponent<MeshRenderer>()!.sharedMaterial = new Material(Shader.lit) { name = id + " " + name, color = new Color(0.75f, 0.75f, 0.8f) };
        flyer.transform.localScale = new Vector3(0.6f, 0.6f, 0.6f);
        flyer.transform.SetParent(holder.transform, false);
        if (id != CRAFT_ID.WIRE_HOOK) return;
        new GameObject("ropePos_g").transform.SetParent(flyer.transform, false);
        var end = new GameObject("ropePos_w");
        end.transform.SetParent(launcher.transform, false);
        end.transform.localPosition = new Vector3(0, 0, 0.5f);
    }

    static GameObject[] AddPieces(GameObject go, CRAFT_ID id, out WEAPON_DUMMY_TYPE[] bones, bool battle = false)
    {
        var pieces = battle ? BattlePieces(id) : LobbyPieces(id);
        var objects = new GameObject[pieces.Length];
        bones = new WEAPON_DUMMY_TYPE[pieces.Length];
        for (int i = 0; i < pieces.Length; i++)
        {
            var (bone, shape, colour) = pieces[i];
            var piece = Primitive.Create(shape, "model" + i);
            piece.GetComponent<MeshRenderer>()!.sharedMaterial = new Material(Shader.lit) { name = id + " model" + i, color = colour };
            piece.transform.localScale = new Vector3(0.15f, 0.3f, 0.15f);
            piece.transform.SetParent(go.transform, false);
            objects[i] = piece;
            bones[i] = bone;
        }
        return objects;
    }

    static void BuildBattle(GameObject go, CRAFT_ID id)
    {
        go.name = BattlePrefix + id;
        var muzzle = new GameObject(CraftBase.FirePosName);
        muzzle.transform.SetParent(go.transform, false);
        muzzle.transform.localPosition = new Vector3(0, 0, 0.3f);
        var pieces = AddPieces(go, id, out var bones, battle: true);
        AddNamedPieces(id, pieces);
        if (ClassOf(id) is not { } type) return;
        var craft = (CraftBase)go.AddComponent(type);
        craft.prefabs = pieces;
        craft.dummyTypes = bones;
        if (craft is CraftExplosionMine mine) mine._scaledObjects = GadgetTemplates.ScaledObjects(id, pieces);
        BuffTemplates.Configure(craft);
    }

    static void BuildLobby(GameObject go, CRAFT_ID id)
    {
        go.name = LobbyPrefix + id;
        var lobby = go.AddComponent<CraftLobbyBase>();
        lobby.prefabs = AddPieces(go, id, out var bones);
        lobby.dummyTypes = bones;
    }
}
