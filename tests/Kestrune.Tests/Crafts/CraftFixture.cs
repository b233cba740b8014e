/*
 * Sets up what craft tests share and records what crafts do in it. The constructor puts the
 * doubles into process-wide statics and fills the table; a test then makes players and crafts,
 * advances time with Frame and reads the recorded lists. WithManager is a separate step, needed
 * before crafts can be allocated through a manager, as TestPlayer.Throw does. TestPlayer answers
 * the crafts from plain fields that a test sets directly, so a situation is arranged without a
 * real battle. Dispose has to run, because the statics outlive the fixture.
 */
using System.Collections;
using System.Numerics;
using Kestrune.Battle;
using Kestrune.Crafts;
using Kestrune.Engine;
using Kestrune.Framework;
using Kestrune.Protocol.Game;
using Kestrune.Tests.Framework;
using Object = Kestrune.Engine.Object;

namespace Kestrune.Tests.Crafts;

/// <summary>
/// A headless world for crafts: the manual clock, a craft table of default records (overridable per
/// craft), a craft manager with its two parents, recording server and sound doubles, and test players
/// with bones. Frame(s) steps the engine and the scheduler. "Weapon crafts" extends it with its own crafts.
/// </summary>
public sealed class CraftFixture : IDisposable
{
    /// <summary>
    /// Created before the constructor body runs, which already makes game objects.
    /// </summary>
    public readonly FrameworkHost Fw = new();
    public readonly RecordingServer Server = new();
    public readonly CraftSettingsManager Table;
    public CraftManager? Manager;
    public readonly List<string> Sounds = [];
    /// <summary>What the crafts asked of the effect registry, one line each.</summary>
    public readonly List<string> Effects = [];

    /// <summary>An effect registry that has every particle effect but those named "missing…", each playing 2 s by default.</summary>
    public sealed class RecordingEffects(List<string> log) : IBattleEffects
    {
        sealed class Particle(string name, List<string> log) : IParticleEffect
        {
            readonly GameObject go = new(name);

            public Transform transform => go.transform;

            public void Play(Vector3 position, Quaternion rotation) => Play(position, rotation, 2);

            /// <summary>
            /// Only logs; the object is not moved to the position. Coordinates keep at most one
            /// decimal and "-" means no parent, so an unparented effect "spark" at (1, 0, 2.5)
            /// gives "play spark under - at 1,0,2.5 for 2".
            /// </summary>
            public void Play(Vector3 position, Quaternion rotation, float time) =>
                log.Add(FormattableString.Invariant($"play {name} under {go.transform.parent?.name ?? "-"} at {position.X:0.#},{position.Y:0.#},{position.Z:0.#} for {time}"));

            public void Release() => log.Add("release " + name);
        }

        sealed class Filter(string name, List<string> log) : IPooledEffect
        {
            public void Release() => log.Add("release filter " + name);
        }

        public IEnumerator Initialize()
        {
            yield break;
        }

        public IUIEffect? GetUIEffect(string name) => null;

        public bool PlayNotice(NotiQueueItem item, Action<NotiQueueItem> onEnd) => false;

        public IParticleEffect? GetParticleEffect(string name) => name.StartsWith("missing", StringComparison.Ordinal) ? null : new Particle(name, log);

        public bool PlayTrail(string name, Vector3 from, Vector3 to)
        {
            // The request is logged before it is judged, so a missing trail still leaves a line.
            log.Add(FormattableString.Invariant($"trail {name} from {from.X:0.#},{from.Y:0.#},{from.Z:0.#} to {to.X:0.#},{to.Y:0.#},{to.Z:0.#}"));
            return !name.StartsWith("missing", StringComparison.Ordinal);
        }

        public IPooledEffect? PlayCameraFilter(string filter, float seconds)
        {
            // The "missing" rule does not apply here: a filter is logged and returned whatever its
            // name.
            log.Add(FormattableString.Invariant($"filter {filter} {seconds}"));
            return new Filter(filter, log);
        }
    }

    public sealed class RecordingServer : ICraftServer
    {
        public readonly List<(string What, CRAFT_ID Id)> Calls = [];

        public void UseCraft(CRAFT_ID id) => Calls.Add(("use", id));

        public void UseActionCraft(CRAFT_ID id) => Calls.Add(("action", id));
    }

    sealed class Sink(List<string> sounds) : ICraftSounds
    {
        public void Play2D(string group) => sounds.Add(group);

        /// <summary>
        /// The "@" marks a sound played at a point; the position itself is not kept.
        /// </summary>
        public void PlayAt(string group, Vector3 position) => sounds.Add(group + "@");
    }

    public CraftFixture(params CommonCraftInitData[] records)
    {
        // Static, so two fixtures alive at the same time would overwrite each other's doubles.
        CraftServer.Current = Server;
        CraftSounds.Current = new Sink(Sounds);
        var effects = new RecordingEffects(Effects);
        BattleParts.Effects = () => effects;
        CraftEventMessageBase.LocalPlayerId = static () => LocalId;
        Table = new GameObject("CraftSettingsManager").AddComponent<CraftSettingsManager>();
        var table = new CraftTable();
        // The table gets one record for each id in Order, in that order. A test's record is used
        // where its craftID matches, the first one winning if two match, and an id outside Order
        // is ignored. The other ids get a default instance, whose craftID has to be set here.
        foreach (var (id, type) in CraftRecordTypes.Order)
        {
            var r = records.FirstOrDefault(x => x.craftID == id) ?? (CommonCraftInitData)Activator.CreateInstance(type)!;
            r.craftID = id;
            // A prefab name set by the test is kept; otherwise BOW, for example, gets "Craft_BOW".
            if (string.IsNullOrEmpty(r.prefab)) r.prefab = "Craft_" + id;
            table.records.Add(r);
        }
        Table.SetTable(table);
    }

    public const int LocalId = 7;

    /// <summary>The craft manager with a pool parent and a throw pool.</summary>
    public CraftManager WithManager()
    {
        var go = new GameObject("CraftManager");
        // Kept inactive while the parents are assigned, so the manager has both by the time it
        // wakes.
        go.SetActive(false);
        Manager = go.AddComponent<CraftManager>();
        Manager.craftsPoolObj = new GameObject("CraftsPool");
        Manager.craftsThowPoolObj = new GameObject("ThrowPool");
        go.SetActive(true);
        return Manager;
    }

    /// <summary>A craft template: the craft component on an object with a muzzle and <paramref name="pieces"/> model pieces.</summary>
    public static T Template<T>(int pieces = 0, params WEAPON_DUMMY_TYPE[] bones) where T : CraftBase, new()
    {
        var go = new GameObject(typeof(T).Name);
        new GameObject(CraftBase.FirePosName).transform.SetParent(go.transform, false);
        var parts = new GameObject[pieces];
        for (int i = 0; i < pieces; i++)
        {
            parts[i] = new GameObject("piece" + i);
            parts[i].transform.SetParent(go.transform, false);
        }
        var craft = go.AddComponent<T>();
        // Set after AddComponent, so the pieces and bones are ready for a later Initialize but not
        // for anything the craft does on being added.
        craft.prefabs = parts;
        craft.dummyTypes = bones;
        return craft;
    }

    /// <summary>A craft of the table's record, initialised for the owner at level 1.</summary>
    public T Craft<T>(TestPlayer? owner, CRAFT_ID id, int pieces = 0, params WEAPON_DUMMY_TYPE[] bones) where T : CraftBase, new()
    {
        var craft = Template<T>(pieces, bones);
        // Runs before the craft joins the owner's list, so GetCraft does not find it during its
        // own initialisation. Without an owner the craft is initialised and simply belongs to no
        // list.
        craft.Initialize(owner, id, 1);
        owner?.Crafts.Add(craft);
        return craft;
    }

    public TestPlayer Player(int id = LocalId, bool local = true, params WEAPON_DUMMY_TYPE[] bones)
    {
        var go = new GameObject("player" + id);
        // The bones hang under this child, each named after its enum value, so that they can be
        // found by name.
        var root = new GameObject("Bip001");
        root.transform.SetParent(go.transform, false);
        foreach (var b in bones)
        {
            var bone = new GameObject(b.ToString());
            bone.transform.SetParent(root.transform, false);
        }
        var p = go.AddComponent<TestPlayer>();
        p.id = id;
        p.local = local;
        return p;
    }

    /// <summary>A box collider on <paramref name="player"/> with a tag and layer (by default a remote body's hit collider).</summary>
    public static GameObject Collider(Component player, string tag = BattleLayers.TagEnemy, int layer = BattleLayers.RemoteHit, Vector3? size = null, Vector3? offset = null)
    {
        var go = new GameObject(tag) { layer = layer, tag = tag };
        // As a child of the player the collider moves with it, and a hit can be traced up to its
        // owner. The offset is therefore in the player's space.
        go.transform.SetParent(player.transform, false);
        go.transform.localPosition = offset ?? Vector3.Zero;
        go.AddComponent<Kestrune.Engine.Physics.BoxCollider>().size = size ?? new Vector3(1, 2, 1);
        return go;
    }

    public void Frame(double seconds = 1.0 / 60)
    {
        // The engine steps first, so scheduled actions run against the time of the new frame.
        Fw.Step(seconds);
        TimeScheduler.Update();
    }

    public static float Now => Time.timeSinceLevelLoad;

    public void Dispose()
    {
        // Puts the statics back first, then destroys the manager and the table while the engine
        // host is still alive; the host goes last. Manager is null unless WithManager was called,
        // which the Exists check covers.
        CraftServer.Current = CraftServer.Default;
        CraftSounds.Current = CraftSounds.Default;
        BattleParts.Reset();
        CraftEventMessageBase.LocalPlayerId = static () => 0;
        if (Manager.Exists()) Object.DestroyImmediate(Manager!.gameObject);
        if (Table.Exists()) Object.DestroyImmediate(Table.gameObject);
        Fw.Dispose();
    }
}

/// <summary>A player carrying crafts, recording what the crafts ask of it; the battle controller can register it.</summary>
public sealed class TestPlayer : MonoBehaviour, ICraftOwner, IBattleCharacter, IAimingOwner, IWeaponOwner
{
    public int id;
    public bool local = true;
    public int Gear = 100;
    public PlayerCheatState Cheats;
    public float Hp = 100, MaxHp = 100;
    public bool Alive = true, Busy;
    public string StateTag = "";
    /// <summary>
    /// Having the key is what makes a state active: one set with the value 0 still counts until it
    /// is cleared.
    /// </summary>
    public readonly Dictionary<PlayerSubState, float> SubStates = [];
    public readonly List<string> Animator = [];
    public readonly List<CRAFT_ID> Buffs = [];
    public readonly List<CraftBase> Crafts = [];
    public readonly List<CraftThrowBase> Thrown = [];
    public readonly List<CraftEventMessageBase> Sent = [];
    public readonly List<CraftHit> Hits = [];
    public readonly List<int> GearEarned = [];
    /// <summary>
    /// Receives the flat motion asked for and returns the motion really made, so a test can act as
    /// a wall. When null, the motion passes unchanged.
    /// </summary>
    public Func<Vector3, Vector3>? BlockMove;
    public int throwCounter;
    public Quaternion? Faced;

    public int playerID => id;

    public bool IsLocalPlayer => local;

    public Transform transformForAutoTarget => transform;

    public int gear => Gear;

    public PlayerCheatState cheatState => Cheats;

    public bool IsAlive => Alive;

    public float hp => Hp;

    public float maxHp => MaxHp;

    public bool IsOnShotOrReload => Busy;

    public CraftBase? DefaultCraft => Crafts.Count > 0 ? Crafts[0] : null;

    public bool HasSubState(PlayerSubState state) => SubStates.ContainsKey(state);

    public void SetSubState(PlayerSubState state, float value) => SubStates[state] = value;

    public void ClearSubState(PlayerSubState state) => SubStates.Remove(state);

    /// <summary>
    /// Not clamped: taking 120 from 100 leaves -20.
    /// </summary>
    public void SubGear(int gear) => Gear -= gear;

    public void AddGear(Vector3 from, int gear)
    {
        Gear += gear;
        GearEarned.Add(gear);
    }

    /// <summary>
    /// Capped at the maximum: 90 + 20 gives 100. Alive is not touched, so healing does not revive.
    /// </summary>
    public void AddHealthPoint(int hp) => Hp = Math.Min(Hp + hp, MaxHp);

    public void AddBuff(CRAFT_ID id) => Buffs.Add(id);

    /// <summary>
    /// Takes out one entry, so a buff added twice is still listed after one removal.
    /// </summary>
    public void RemoveBuff(CRAFT_ID id) => Buffs.Remove(id);

    public void SetTrigger(string name) => Animator.Add("trigger " + name);

    public void ResetTrigger(string name) => Animator.Add("reset " + name);

    public void SetBool(string name, bool value)
    {
        Animator.Add($"bool {name} {value}");
        // Kept beside the log so that GetBool can answer with the last value; a name not yet set
        // reads as false.
        Bools[name] = value;
    }

    public void SetFloat(string name, float value) => Animator.Add($"float {name}");

    public bool CurrentStateHasTag(string tag) => StateTag == tag;

    public void RebindAnimator() => Animator.Add("rebind");

    public void SetAsDefaultWeapon() => Animator.Add("default weapon");

    public void ChangeDefaultCraft() => Animator.Add("default craft");

    public CraftBase? GetCraft(CRAFT_ID id) => Crafts.FirstOrDefault(c => c.craftID == id);

    public CraftThrowBase? GetThrowCraftById(int throwCraftId) => Thrown.FirstOrDefault(c => c.throwCraftId == throwCraftId);

    public void RemoveThrowCraft(CraftThrowBase craft) => Thrown.Remove(craft);

    /// <summary>
    /// Returns a new list, so a caller may remove crafts from Thrown while walking through the
    /// result.
    /// </summary>
    public List<CraftThrowBase> ThrowCraftsOf(CRAFT_ID id) => Thrown.Where(t => t.craftID == id).ToList();

    public bool Indoor;

    public bool isIndoor => Indoor;

    public void SetInteger(string name, int value) => Animator.Add($"int {name} {value}");

    /// <summary>Numbers a new thrown instance and keeps it, as the player's throw does.</summary>
    public T Throw<T>(CraftManager manager, CRAFT_ID id) where T : CraftThrowBase
    {
        // Needs a manager that can allocate this id as a T, since a null result would fail on the
        // next line. Numbering starts at 0. The instance has its id and is in Thrown before it is
        // linked, so a lookup by id during the link already finds it.
        var c = (T)manager.AllocCraft(this, id, 1)!;
        c.throwCraftId = throwCounter++;
        Thrown.Add(c);
        c.LinkToOwner(this);
        return c;
    }

    /// <summary>Each relayed call as the relay was asked to send it, with its level time.</summary>
    public readonly List<(float At, string Method, object?[] Values)> Relayed = [];

    /// <summary>
    /// The callback runs only when CraftEvents decides to relay, and it adds to both lists, so Sent
    /// and Relayed keep matching indexes.
    /// </summary>
    public void OnCraftEvent(CraftEventMessageBase message) => CraftEvents.OnCraftEvent(this, message, (method, values) =>
    {
        Sent.Add(message);
        Relayed.Add((Time.timeSinceLevelLoad, method, values));
    });

    public void SetRotationY(Quaternion rotation) => Faced = rotation;

    public void Move(Vector3 motion)
    {
        // Height is dropped before BlockMove sees the motion, but what BlockMove returns is
        // applied as it stands.
        var flat = new Vector3(motion.X, 0, motion.Z);
        transform.position += BlockMove?.Invoke(flat) ?? flat;
    }

    public void UnderAttack(CraftHit hit) => Hits.Add(hit);

    /// <summary>This player's own attacks, as its crafts reported them.</summary>
    public readonly List<CraftHit> Attacks = [];

    public void OnAttack(CraftHit hit) => Attacks.Add(hit);

    /// <summary>Aims with its crafts (the charging weapons follow it every frame).</summary>
    public bool Aiming;

    /// <summary>
    /// Does not look at which craft asks; a dead player does not aim even with Aiming set.
    /// </summary>
    public bool IsAimingWith(CraftBase craft) => Aiming && Alive;

    /// <summary>
    /// Leaves only a word in the animator log; the hit is not added to Hits.
    /// </summary>
    public void SetFlame(CraftHit hit) => Animator.Add("flame");

    public void SetSlow(CraftHit hit) => Animator.Add("slow");

    public readonly CraftHitList HitList = new();

    public void RemoveCraftHitListItem(int attackerId, CRAFT_ID craftId) => HitList.Remove(attackerId, craftId);

    /// <summary>The last position the state stream gave a remote player.</summary>
    public Vector3 TargetPosition;

    public void SnapToTargetPosition()
    {
        if (!local) transform.position = TargetPosition;
    }

    // ---- as the flame thrower's kit reaches it ----

    public readonly Dictionary<string, bool> Bools = [];
    /// <summary>
    /// Set by the test alone: it does not follow DefaultCraft, and ChangeDefaultCraft leaves it as
    /// it is.
    /// </summary>
    public CraftBase? Current;
    public int Team;
    public bool Ai;
    public float FlameCostFactor = 1;

    public bool GetBool(string name) => Bools.GetValueOrDefault(name);
    public CraftBase? CurrentCraft => Current;
    int IWeaponOwner.teamIdx => Team;
    bool IWeaponOwner.IsAiPlayer => Ai;
    float IWeaponOwner.flameThrowerCostReduce => FlameCostFactor;
    public bool useGravity { get; set; } = true;
    /// <summary>The child "catch_point", when the player has one.</summary>
    public Transform? wirehookCatchTransform => GameObjectFinder.Find(gameObject, "catch_point")?.transform;
    public Vector3 wirehookCatchOffset => Vector3.Zero;
    public bool CheckCraftHitList(int attackerId, CRAFT_ID craftId) => HitList.Find(attackerId, craftId) is not null;
    public void AddCraftHitListItem(int attackerId, CRAFT_ID craftId) => HitList.Add(attackerId, craftId);

    // ---- as the battle controller registers it ----

    public int PlayerID => id;
    public float healthPoint => Hp;
    public bool InDeadState => !Alive;
    IBattlePlaySummary? IBattlePlayer.BattlePlaySummary => null;
    public BattlePlaySummary? PlaySummary => null;
    public string AgentName => "player" + id;
    public bool IsRetired => false;

    /// <summary>A range test's hit; the record it gave comes back.</summary>
    public IRangeHit? UnderAttack(IRangeHit hit)
    {
        // Three outcomes: a hit of another type comes back unrecorded, a craft hit already in the
        // hit list gives null, and any other is recorded and returned. The overload that takes a
        // CraftHit records without this check, and a call whose argument is typed CraftHit goes to
        // that one.
        if (hit is not CraftHit h) return hit;
        if (HitList.Find(h) is not null) return null;   // a lasting craft that hit already is ignored, as a player does
        Hits.Add(h);
        return hit;
    }

    /// <summary>
    /// The battle's calls from here on do nothing, apart from OnDead. OnAttack with a
    /// TBattleAttackInfo is therefore not seen in Attacks, which the CraftHit overload fills.
    /// </summary>
    public void OnBattleResult(TBattleResult? result) { }
    public void OnAttack(TBattleAttackInfo info) { }
    public void OnUnderAttack(TBattleAttackInfo info) { }
    public void OnRetire(int attackerId) { }
    public void OnRevive(int regenPointIdx) { }
    public void RpcOnNetSerializeView(object?[] values) { }
    public void RpcOnCraftEvent(object?[] values) { }
    public void RpcOnChangeCraft(object?[] values) { }
    public void RpcOnSubCraftStart(object?[] values) { }
    public void RpcOnSubCraftEnd(object?[] values) { }
    public void RpcOnHPCheat(object?[] values) { }
    public void RpcOnStartInvincible() { }
    public void RpcOnEndInvincible() { }
    /// <summary>
    /// Changes Alive but not Hp, so a player can be dead with health left; OnRevive does not set
    /// Alive back.
    /// </summary>
    public void OnDead(int attackerId, bool isGameOver, CRAFT_ID craftId) => Alive = false;
    public void InitWhenStart() { }
    public void Show() { }
    public void Hide() { }
    public void SetDebug(bool isDebug) { }
}
