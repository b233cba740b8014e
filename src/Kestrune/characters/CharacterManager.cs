using System.Numerics;
using Kestrune.Battle;
using Kestrune.Engine;
using Kestrune.Engine.Content;
using Kestrune.Framework;
using Kestrune.Framework.Tables;
using Kestrune.Protocol.Game;
using Object = Kestrune.Engine.Object;

namespace Kestrune.Characters;

/// <summary>
/// The character factory of a map scene: a battle character per participant from its class's template,
/// with the gender model of the class, dressed in the costume the server chose, bound to its battle user
/// and carrying its crafts. The own character is registered as the battle's local player. Main thread only.
/// </summary>
public sealed class CharacterManager : MonoBehaviour, IPlayerSpawner, ICharacterFactory
{
    [NonSerialized] CHARACTER_CLASS selectedClass = CHARACTER_CLASS.NONE;

    public CHARACTER_CLASS SelectedClass => selectedClass;

    /// <summary>
    /// The animator parameters the state stream carries, in this order on every client (the bodies
    /// declare them so): the aim flag the receivers turn into aiming, then the movement values.
    /// </summary>
    public static readonly string[] animatiorSyncParams = ["isAiming", "isSprint", "fWalkSpeed", "fFBDir", "fLRDir", "fUDViewPoint"];

    /// <summary>True when the stream does not carry the parameter.</summary>
    public static bool CheckAnimatiorIgnoreParams(string name) => CheckAnimatiorIgnoreParams(animatiorSyncParams, name);

    public static bool CheckAnimatiorIgnoreParams(string[] list, string name) => Array.IndexOf(list, name) < 0;

    public override void Awake()
    {
        if (!current.Exists()) current = this;
        CharacterTemplates.Register();
        MakeGenderPools();
        if (GetComponent<CharacterDebugKeys>() is null) gameObject.AddComponent<CharacterDebugKeys>();
    }

    public void SetSelectedClass(CHARACTER_CLASS cls) => selectedClass = cls;

    /// <summary>
    /// The bot controller template the character table names, made and bound to the bot; none, with an error
    /// line, when the template is not loaded.
    /// </summary>
    public IAiController? AllocAiController(int hostPlayerId, int targetPlayerId)
    {
        string name = Table?.AiRemoteControllerObject is { Length: > 0 } n ? n : DefaultAiControllerName;
        var template = FindTemplate(name);
        if (template is null || template.GetComponent<AiRemotePlayerController>() is null)
        {
            CDebug.LogError("[KESTRUNE-BOT] no bot controller template '{0}'; bot {1} stays undriven", name, targetPlayerId);
            return null;
        }
        var go = Object.Instantiate(template);
        go.name = name;
        go.SetActive(true);
        var controller = go.GetComponent<AiRemotePlayerController>()!;
        controller.Init(hostPlayerId, targetPlayerId);
        return controller;
    }

    public const string DefaultAiControllerName = "AiRemoteController";

    // The map scene's loader keeps the templates it loaded; a built-in one of the name stands in otherwise.
    static GameObject? FindTemplate(string name)
    {
        foreach (var c in Kestrune.Framework.Content.LoadAssets.cachedLoadedPrefab)
            if (c.asset == name && c.prefab.Exists()) return c.prefab;
        return ResourceSeam.LoadTemplate(name);
    }

    static CharacterSettingsManager? Table => CharacterSettingsManager.ExistInstance() ? CharacterSettingsManager.I : null;

    public IBattleCharacter? CreatePlayer(GameUserInfo user, Vector3 position, Quaternion rotation)
    {
        bool local = NetBattleRoom.ExistInstance() && NetBattleRoom.I.LocalPlayerID == user.Player_id;
        var player = TryMake(user, local);
        if (player is null) return null;
        bool dummy = !local && LocalPlay.IsDummy(user.Player_id);
        if (dummy) (position, rotation) = TrainingDummy.Place(user.Player_id - LocalPlay.FirstDummyId, LocalPlay.DummyCount, position, rotation);
        player.Init(user, position, rotation);
        if (dummy)
        {
            var d = player.gameObject.AddComponent<TrainingDummy>();
            d.home = position;
            d.homeRotation = rotation;
        }
        player.SetBattleCraftInfo(user.Craft_init_list);
        player.SetBool("isLocal", local);
        if (player is LocalPlayer lp)
        {
            if (BattleManager.ExistInstance()) BattleManager.I.SetLocalPlayer(lp);
            TbCameraman.Instance?.SetLocalPlayer(lp);
        }
        return player;
    }

    static PlayerCostume[]? costumeTable;

    /// <summary>
    /// The costume sets: entry k is class k's own set, the rest further sets (see <see cref="CharacterTemplates.CostumeTable"/>).
    /// A battle user's costume type t dresses in entry t − 1, or in its class's entry when t is 0.
    /// </summary>
    public static PlayerCostume[] CostumeTypeData
    {
        get
        {
            if (costumeTable is null || Array.Exists(costumeTable, static c => !c.Exists())) costumeTable = CharacterTemplates.CostumeTable();
            return costumeTable;
        }
    }

    /// <summary>
    /// The costume entry of costume type <paramref name="costumeType"/> for class number <paramref name="classNumber"/>:
    /// t − 1 for t ≠ 0, the class's entry for 0. A type the table has no entry for (the server's byte is not
    /// checked) takes the class's entry too; a class outside the table takes entry 0.
    /// </summary>
    public static int CostumeIndex(int costumeType, int classNumber, int entries)
    {
        int own = classNumber >= 0 && classNumber < entries ? classNumber : 0;
        if (costumeType == 0) return own;
        int i = costumeType - 1;
        return i >= 0 && i < entries ? i : own;
    }

    /// <summary>The kind of character template.</summary>
    public enum CharClassPrefabType
    {
        Owner = 0,
        Proxy = 1,
        Lobby = 2,
        Ai = 3,
    }

    [NonSerialized] readonly Dictionary<CharacterGenderType, ResourceCache> _charsGenderCache = [];
    static CharacterManager? current;

    /// <summary>
    /// The scene's factory: the placed one, else one made now (a scene built without the loader list, such
    /// as a test's, still gets its characters from pools of their own).
    /// </summary>
    public static CharacterManager Current
    {
        get
        {
            if (current.Exists()) return current!;
            current = FindObjectOfType<CharacterManager>() ?? new GameObject(nameof(CharacterManager)).AddComponent<CharacterManager>();
            return current;
        }
    }

    // The gender models' pools, one copy each made up front, kept under the manager.
    void MakeGenderPools()
    {
        if (_charsGenderCache.Count > 0) return;
        foreach (var gender in new[] { CharacterGenderType.Man, CharacterGenderType.Girl })
            _charsGenderCache[gender] = new ResourceCache(Resources.Load<GameObject>(CharacterBodies.ModelName(gender)), 1, transform);
    }

    /// <summary>A model of the gender from its pool, still inactive, named as its template.</summary>
    public GameObject? TakeGenderModel(CharacterGenderType gender)
    {
        MakeGenderPools();
        if (!_charsGenderCache.TryGetValue(gender, out var pool) || pool.Get() is not { } model) return null;
        model.name = CharacterBodies.ModelName(gender);
        return model;
    }

    /// <summary>
    /// A copy of the class's battle template of that kind, inactive, named as the template and under the manager
    /// (its local placement kept), no model on it yet. None for a class without one.
    /// </summary>
    public AbstractPlayer? GetPlayerInstantiate(CHARACTER_CLASS cls, CharClassPrefabType kind)
    {
        if (kind is not (CharClassPrefabType.Owner or CharClassPrefabType.Proxy) || Array.IndexOf(CharacterTemplates.Classes, cls) < 0) return null;
        CharacterTemplates.Register();
        var record = Table?.Get(cls);
        string named = kind == CharClassPrefabType.Owner ? record?.ownerPrefab ?? "" : record?.proxyPrefab ?? "";
        string name = named.Length > 0 && Resources.Load<GameObject>(named) is not null
            ? named
            : kind == CharClassPrefabType.Owner ? CharacterTemplates.OwnerName(cls) : CharacterTemplates.ProxyName(cls);
        var template = Resources.Load<GameObject>(name);
        if (template is null) return null;
        // Made under a switched-off holder, so its creation step waits for its first activation, when its
        // class (an observer plays in another class's body) and model are in place.
        var hold = new GameObject("[spawn]");
        hold.SetActive(false);
        hold.transform.SetParent(transform, false);
        var go = Object.Instantiate(template, hold.transform);
        go.SetActive(false);
        go.transform.SetParent(transform, false);
        Object.Destroy(hold);
        go.name = name;
        var player = go.GetComponent<AbstractPlayer>();
        if (player is null) Object.Destroy(go);
        return player;
    }

    /// <summary>
    /// The own battle character of the class, dressed in the costume type's set and active. <paramref name="plays"/>
    /// is the class it plays when that has no body of its own (the observer).
    /// </summary>
    public AbstractPlayer? AllocLocalPlayer(CHARACTER_CLASS cls, int costumeType, CHARACTER_CLASS? plays = null) =>
        Alloc(cls, costumeType, CharClassPrefabType.Owner, plays ?? cls);

    /// <summary>Another player's or a bot's battle character of the class, dressed in the costume type's set and active.</summary>
    public AbstractPlayer? AllocProxyPlayer(CHARACTER_CLASS cls, int costumeType, CHARACTER_CLASS? plays = null) =>
        Alloc(cls, costumeType, CharClassPrefabType.Proxy, plays ?? cls);

    AbstractPlayer? Alloc(CHARACTER_CLASS cls, int costumeType, CharClassPrefabType kind, CHARACTER_CLASS plays)
    {
        var player = GetPlayerInstantiate(cls, kind);
        if (player is null) return null;
        // Before its first activation, which looks up the class's design record.
        player.charClass = plays;
        var gender = Table?.Get(cls)?.gender ?? CharacterGenderType.Man;
        var model = TakeGenderModel(gender);
        if (model is null)
        {
            CDebug.LogError("[KESTRUNE-CHAR] no {0} model for class {1}; no character is made", gender.ToString(), cls.ToString());
            Object.Destroy(player.gameObject);
            return null;
        }
        player.SetModel(model);
        var costumes = CostumeTypeData;
        player.Dress(costumes[CostumeIndex(costumeType, Array.IndexOf(CharacterTemplates.Classes, cls), costumes.Length)]);
        player.UpdateRendererComponents();
        player.gameObject.SetActive(true);
        player.SetBool("isLocal", kind == CharClassPrefabType.Owner);
        return player;
    }

    /// <summary>The character of a user, dressed and active but not yet bound; throws where <see cref="TryMake"/> gives none.</summary>
    public static AbstractPlayer Make(GameUserInfo user, bool local) =>
        TryMake(user, local) ?? throw new InvalidOperationException("No character template for class " + user.Class_type);

    /// <summary>
    /// The character of a user from the scene's factory, dressed and active but not yet bound; none, logged, for a
    /// class without a template (no character is made for that user). A class without a design record is made with
    /// the man's body, logged. The observer gets a hidden body of the first class.
    /// </summary>
    public static AbstractPlayer? TryMake(GameUserInfo user, bool local)
    {
        var cls = user.Class_type;
        bool observer = cls == CHARACTER_CLASS.OBSERVER;
        var body = observer ? CharacterTemplates.Classes[0] : cls;
        var factory = Current;
        var player = local ? factory.AllocLocalPlayer(body, user.Costume_type, cls) : factory.AllocProxyPlayer(body, user.Costume_type, cls);
        if (player is null)
        {
            CDebug.LogError("[KESTRUNE-CHAR] class {0} of player {1} has no character template; no character is made", cls.ToString(), user.Player_id);
            return null;
        }
        if (Table?.Get(cls) is null && !observer)
            CDebug.LogError("[KESTRUNE-CHAR] class {0} of player {1} has no design record; the man's body stands in", cls.ToString(), user.Player_id);
        if (observer) player.gameObject.SetActive(false);
        return player;
    }
}
