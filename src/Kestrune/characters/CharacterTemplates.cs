using System.Numerics;
using Kestrune.Engine;
using Kestrune.Engine.Content;
using Kestrune.Engine.Physics;
using Kestrune.Engine.Rendering;
using Kestrune.Framework.Tables;
using Kestrune.Protocol.Game;

using Object = Kestrune.Engine.Object;

namespace Kestrune.Characters;

/// <summary>
/// The battle character templates of every class, "Player_CLASS_Owner" (the own character) and
/// "Player_CLASS_Proxy" (everyone else's and the bots'), and the costume sets: rigid hair caps, a visor
/// that shows the facing and a torso in the class's hue, two sets per class and gender.
/// </summary>
public static class CharacterTemplates
{
    public static readonly CHARACTER_CLASS[] Classes =
        [CHARACTER_CLASS.SILENT_HUNTER, CHARACTER_CLASS.MACHINE_ELITE, CHARACTER_CLASS.PYRO_MANIAC, CHARACTER_CLASS.BOMBER_QUEEN, CHARACTER_CLASS.BLOOD_STALKER];

    /// <summary>The torso colour that tells the classes apart from afar.</summary>
    public static Color ClassHue(CHARACTER_CLASS cls) => cls switch
    {
        CHARACTER_CLASS.SILENT_HUNTER => new Color(0.15f, 0.75f, 0.25f),
        CHARACTER_CLASS.MACHINE_ELITE => new Color(0.15f, 0.35f, 0.95f),
        CHARACTER_CLASS.PYRO_MANIAC => new Color(1f, 0.5f, 0.05f),
        CHARACTER_CLASS.BOMBER_QUEEN => new Color(0.9f, 0.15f, 0.8f),
        CHARACTER_CLASS.BLOOD_STALKER => new Color(0.85f, 0.05f, 0.08f),
        _ => new Color(0.6f, 0.6f, 0.6f),
    };

    public static string OwnerName(CHARACTER_CLASS cls) => "Player_" + cls + "_Owner";

    public static string ProxyName(CHARACTER_CLASS cls) => "Player_" + cls + "_Proxy";

    static bool registered;

    public static void Register()
    {
        if (registered) return;
        registered = true;
        CharacterBodies.Register();
        foreach (var cls in Classes)
        {
            var c = cls;
            Resources.RegisterTemplate(OwnerName(c), go => Build<LocalPlayer>(go, c));
            Resources.RegisterTemplate(ProxyName(c), go => Build<RemotePlayer>(go, c));
        }
    }

    /// <summary>
    /// The crafts each class carries by default: its weapon, then slots 1 to 3; the first craft of each of the
    /// class's slots in the craft table, which a new account is given.
    /// </summary>
    public static (CRAFT_ID Default, CRAFT_ID[] Others) Loadout(CHARACTER_CLASS cls) => cls switch
    {
        CHARACTER_CLASS.SILENT_HUNTER => (CRAFT_ID.BOW, [CRAFT_ID.HYPER_STEALTH, CRAFT_ID.INFRARED_SENSOR, CRAFT_ID.SNIPER_RIFLE_RAPID]),
        CHARACTER_CLASS.MACHINE_ELITE => (CRAFT_ID.LIGHT_BALL, [CRAFT_ID.ATTACK_SHIELD, CRAFT_ID.SELF_DESTRUCTS_DRONE, CRAFT_ID.SNIPER_RIFLE]),
        CHARACTER_CLASS.PYRO_MANIAC => (CRAFT_ID.FLAME_THROWER, [CRAFT_ID.FLAMMABLE_GAS, CRAFT_ID.GRENADE, CRAFT_ID.WIRE_HOOK]),
        CHARACTER_CLASS.BOMBER_QUEEN => (CRAFT_ID.TASER_GUN, [CRAFT_ID.EXPLOSION_MINE, CRAFT_ID.REMOTE_MINE, CRAFT_ID.RC_CAR]),
        CHARACTER_CLASS.BLOOD_STALKER => (CRAFT_ID.BOW_MARKS_MAN, [CRAFT_ID.HYPER_STEALTH_REDEEM, CRAFT_ID.VIAGRA, CRAFT_ID.PULSE_ARROW]),
        _ => (CRAFT_ID.NONE, []),
    };

    /// <summary>The crafts a class carries into local play, from its owner template (none for a class without one).</summary>
    public static IReadOnlyList<CRAFT_ID> ClassCrafts(CHARACTER_CLASS cls)
    {
        Register();
        var data = Array.IndexOf(Classes, cls) >= 0 ? Resources.Load<GameObject>(OwnerName(cls))?.GetComponent<PlayerCraftsData>() : null;
        return data is null ? [] : data.GetCraftList();
    }

    static void Build<T>(GameObject go, CHARACTER_CLASS cls) where T : AbstractPlayer, new()
    {
        if (typeof(T) == typeof(LocalPlayer))
        {
            // The own body the map's triggers meet (gear points, zones, boxes); no ray sees it.
            go.layer = 2;
            var body = go.AddComponent<CapsuleCollider>();
            body.center = new Vector3(0, 0.9f, 0);
            body.radius = 0.3f;
            body.height = 1.8f;
            body.direction = 1;
            var crafts = go.AddComponent<PlayerCraftsData>();
            (crafts.defaultCraftID, crafts.retainSubCraftsID) = Loadout(cls);
        }
        var head = new GameObject("Head");
        head.transform.SetParent(go.transform, false);
        if (typeof(T) == typeof(RemotePlayer))
        {
            // The head's hit sphere goes with the head object onto the model's hair point.
            head.tag = Battle.BattleLayers.TagEnemyHead;
            head.layer = Battle.BattleLayers.RemoteHit;
            head.AddComponent<SphereCollider>().radius = 0.14f;
            go.AddComponent<ColliderMaker>().TargetList =
            [
                new ColliderMaker.Target { name = "Spine", center = new Vector3(0, 0.15f, 0), radius = 0.22f, height = 0.75f, direction = 1 },
                new ColliderMaker.Target { name = "UpperLeg_L", center = new Vector3(0, -0.4f, 0), radius = 0.1f, height = 0.9f, direction = 1 },
                new ColliderMaker.Target { name = "UpperLeg_R", center = new Vector3(0, -0.4f, 0), radius = 0.1f, height = 0.9f, direction = 1 },
            ];
            // Agents do not carve around characters, so the obstacle only marks the body.
            var obstacle = go.AddComponent<Kestrune.Engine.Navigation.NavMeshObstacle>();
            obstacle.center = new Vector3(0, 0.9f, 0);
            obstacle.size = new Vector3(0.6f, 1.8f, 0.6f);
        }
        var shadow = Primitive.Create(PrimitiveType.Cylinder, "shadow");
        shadow.transform.SetParent(go.transform, false);
        shadow.transform.localPosition = new Vector3(0, 0.01f, 0);
        shadow.transform.localScale = new Vector3(0.7f, 0.005f, 0.7f);
        shadow.GetComponent<MeshRenderer>()!.sharedMaterial = new Material(Shader.unlit) { name = "shadow", color = new Color(0f, 0f, 0f, 0.55f) };
        go.AddComponent<Highlighter>().enabled = true;
        var player = go.AddComponent<T>();
        player.charClass = cls;
        if (player is LocalPlayer own) own.CameraTargetList = OwnerCameraTargets.Build(go);
    }

    static readonly Dictionary<(CHARACTER_CLASS, int), PlayerCostume> costumes = [];

    /// <summary>Costume sets made per class: set 0 (dark hair) and set 1 (fair hair).</summary>
    public const int CostumeCount = 2;

    /// <summary>
    /// The costume table the factory dresses from: set 0 of every class in class order (entry k is class
    /// k's own), then set 1 of every class. Each set carries its parts for both genders.
    /// </summary>
    public static PlayerCostume[] CostumeTable()
    {
        var table = new PlayerCostume[Classes.Length * CostumeCount];
        for (int i = 0; i < table.Length; i++) table[i] = Costume(Classes[i % Classes.Length], i / Classes.Length);
        return table;
    }

    /// <summary>Set <paramref name="index"/> (0 … <see cref="CostumeCount"/> − 1) of a class, with a man's and a girl's parts.</summary>
    public static PlayerCostume Costume(CHARACTER_CLASS cls, int index)
    {
        if (index < 0 || index >= CostumeCount) index = 0;
        if (costumes.TryGetValue((cls, index), out var made) && made.Exists()) return made;
        var holder = new GameObject($"Costume_{cls}_{index}");
        holder.SetActive(false);
        Object.DontDestroyOnLoad(holder);
        var costume = holder.AddComponent<PlayerCostume>();
        var hue = ClassHue(cls);
        var hair = index == 0 ? new Color(0.18f, 0.12f, 0.08f) : new Color(0.85f, 0.8f, 0.7f);
        var hairMaterial = Lit($"{cls} hair {index}", hair);
        var visor = Lit($"{cls} visor", new Color(0.05f, 0.08f, 0.12f));
        var torso = Lit($"{cls} torso", hue);
        costume.Costumes = [];
        foreach (var gender in new[] { CharacterGenderType.Man, CharacterGenderType.Girl })
        {
            bool girl = gender == CharacterGenderType.Girl;
            // Poses relative to the attach points (hair 0.17 up the head, visor 0.11 up and forward, body 0.12 up the chest).
            var hairAt = girl ? new Vector3(0, -0.02f, -0.02f) : Vector3.Zero;
            var hairSize = girl ? new Vector3(0.25f, 0.14f, 0.29f) : new Vector3(0.24f, 0.1f, 0.26f);
            costume.Costumes.Add(Rigid(gender, CostumePartsType.Hair, hairMaterial, PrimitiveType.Sphere, hairAt, hairSize));
            costume.Costumes.Add(Rigid(gender, CostumePartsType.Face, visor, PrimitiveType.Cube, new Vector3(0, 0.01f, 0), new Vector3(0.18f, 0.06f, 0.05f)));
            costume.Costumes.Add(Torso(gender, torso, girl ? new Vector3(0.36f, 0.3f, 0.22f) : new Vector3(0.42f, 0.32f, 0.24f)));
        }
        costumes[(cls, index)] = costume;
        return costume;
    }

    static readonly Dictionary<(CharacterGenderType, CostumePartsType, PrimitiveType, Vector3, Vector3), Mesh> rigidMeshes = [];
    static readonly Dictionary<(CharacterGenderType, Vector3), (Mesh Mesh, CostumeBoneWeight[] Weights)> torsoMeshes = [];

    static MeshCostumePartsData Rigid(CharacterGenderType gender, CostumePartsType slot, Material material, PrimitiveType shape, Vector3 at, Vector3 size)
    {
        var key = (gender, slot, shape, at, size);
        if (!rigidMeshes.TryGetValue(key, out var mesh))
            rigidMeshes[key] = mesh = CostumeMeshes.Posed($"{gender} {slot}", shape, at, Quaternion.Identity, size);
        return new MeshCostumePartsData { GenderType = gender, PartsType = slot, material = material, mesh = mesh, position = at };
    }

    /// <summary>The torso, on the chest's body point, with shoulder pads that turn with the upper arms.</summary>
    public static readonly string[] TorsoBones = ["Attach_Body", "UpperArm_L", "UpperArm_R"];

    static SkinnedCostumePartsData Torso(CharacterGenderType gender, Material material, Vector3 size)
    {
        if (!torsoMeshes.TryGetValue((gender, size), out var made))
        {
            // The shoulders sit 0.21 to each side of the chest, 0.1 above the body point.
            var pad = new Vector3(0.14f, 0.1f, size.Z * 0.7f);
            var mesh = CostumeMeshes.Join($"{gender} torso",
                (PrimitiveType.Cube, Matrix4x4.CreateScale(size)),
                (PrimitiveType.Sphere, Matrix4x4.CreateScale(pad) * Matrix4x4.CreateTranslation(-0.21f, 0.08f, 0)),
                (PrimitiveType.Sphere, Matrix4x4.CreateScale(pad) * Matrix4x4.CreateTranslation(0.21f, 0.08f, 0)));
            int box = CostumeMeshes.VertexCount(PrimitiveType.Cube), ball = CostumeMeshes.VertexCount(PrimitiveType.Sphere);
            var weights = new CostumeBoneWeight[mesh.vertexCount];
            for (int v = box; v < box + ball; v++) weights[v] = new CostumeBoneWeight(1);
            for (int v = box + ball; v < weights.Length; v++) weights[v] = new CostumeBoneWeight(2);
            torsoMeshes[(gender, size)] = made = (mesh, weights);
        }
        return new SkinnedCostumePartsData
        {
            GenderType = gender, PartsType = CostumePartsType.Body, material = material, mesh = made.Mesh,
            rootBone = TorsoBones[0], bones = TorsoBones, boneWeights = made.Weights,
        };
    }

    // The rim-glow program draws lit and glows only while a glow layer sets its colour.
    static Material Lit(string name, Color c) => new(Shader.rimGlow) { name = name, color = c };

}
