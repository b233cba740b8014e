/*
 * Replaces the parts of a battle round that BattleParts hands out with fakes that write what they
 * are asked into one shared log, so a test can check both the calls and their order across parts.
 * Creating a RoundFakes installs them and Dispose takes them out again. The Spawner creates
 * FakeCharacter objects that write into the same log. Callbacks from the round, such as a popup's
 * close or a notice's end, are kept instead of run, and the test invokes them when it wants the
 * round to go on.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Kestrune.Battle;
using Kestrune.Engine;
using Kestrune.Engine.Physics;
using Kestrune.Framework.Tables;
using Kestrune.Protocol.Game;

namespace Kestrune.Tests.Battle;

/// <summary>
/// The parts of a round that later subsystems bring (screen, effects, characters, minimap, map items,
/// camera, crafts, sounds), each writing one line per call into a shared log, installed into
/// <see cref="BattleParts"/> for the life of the object. The controller is found as in the program.
/// </summary>
public sealed class RoundFakes : IDisposable
{
    /// <summary>
    /// The same list goes to each fake and, through the Spawner, to each character, so lines from
    /// different parts stand in the order the calls were made.
    /// </summary>
    public readonly List<string> Log = [];
    public readonly Screen screen;
    public readonly Effects effects;
    public readonly Spawner spawner;
    public readonly World world;

    public RoundFakes()
    {
        screen = new Screen(Log);
        effects = new Effects(Log);
        spawner = new Spawner(Log);
        world = new World(Log);
        // Looked up on each call, so the fakes may be installed before a BattleManager exists;
        // until then the round's parts see null.
        BattleParts.Controller = static () => BattleManager.ExistInstance() ? BattleManager.I : null;
        BattleParts.Screen = () => screen;
        BattleParts.Effects = () => effects;
        // One World object answers for eight of these getters and for the sound, so a test has a
        // single place to look for them.
        BattleParts.CrossHairs = () => world;
        BattleParts.Spawner = () => spawner;
        BattleParts.MiniMap = () => world;
        BattleParts.GearMap = () => world;
        BattleParts.MapItems = () => world;
        BattleParts.Camera = () => world;
        BattleParts.CraftWorld = () => world;
        BattleParts.GasZoneLife = () => world;
        BattleParts.GasZone = () => world;
        // Sound takes the object itself, where the others take a function.
        BattleParts.Sound = world;
    }

    public void Dispose()
    {
        // BattleParts, LocalPlay and DebugKeys hold static state that outlives the test. Without
        // these resets the next test would start with this one's fakes and switches.
        BattleParts.Reset();
        LocalPlay.Reset();
        DebugKeys.On = false;
    }

    /// <summary>The log lines that start with <paramref name="prefix"/>.</summary>
    public string[] Lines(string prefix) => Log.Where(l => l.StartsWith(prefix, StringComparison.Ordinal)).ToArray();

    /// <summary>
    /// Invariant culture keeps the log lines the same on every machine, so tests can compare them
    /// as text.
    /// </summary>
    static string N(int v) => v.ToString(CultureInfo.InvariantCulture);

    public sealed class Screen(List<string> log) : IBattleScreen
    {
        public readonly GameObject go = new("BattleScreen");
        /// <summary>
        /// Close runs the last entry's callback and leaves the entry in place, so calling it twice
        /// runs the same callback twice; with no popup opened it throws.
        /// </summary>
        public readonly List<(string Popup, Action? OnClose)> Popups = [];

        public GameObject gameObject => go;

        /// <summary>
        /// As an iterator it logs at the first step and not at the call, so a job that is created
        /// but never run leaves no line. The yield makes the caller wait one step, as real loading
        /// would.
        /// </summary>
        public IEnumerator LoadAssetJob()
        {
            log.Add("screen assets");
            yield return null;
        }

        public void LogActive(bool active) => log.Add("LogActive " + active);

        public void AddLog(string line) => log.Add("log " + line);

        /// <summary>
        /// Arguments are joined by commas, and without any the line ends at the key, with no
        /// trailing space.
        /// </summary>
        public void ShowNotice(NotiType lane, string key, params string[] args) => log.Add("notice " + lane + " " + key + (args.Length > 0 ? " " + string.Join(",", args) : ""));

        /// <summary>
        /// A death without a killer is written with a dash: "killlog - 3" for victim 3.
        /// </summary>
        public void ShowKillLog(IBattleCharacter? killer, IBattleCharacter victim) => log.Add("killlog " + (killer?.PlayerID.ToString(CultureInfo.InvariantCulture) ?? "-") + " " + N(victim.PlayerID));

        public void ShowPopup(string popup, Action? onClose)
        {
            log.Add("popup " + popup);
            Popups.Add((popup, onClose));
        }

        /// <summary>
        /// Null until the regen popup is shown; a test invokes it with the chosen number. This
        /// popup is not in Popups, so Close does not answer it.
        /// </summary>
        public Action<int>? Regen;

        public void ShowRegenPopup(Action<int> onChosen)
        {
            log.Add("popup " + BattlePopups.Regen);
            Regen = onChosen;
        }

        /// <summary>Closes the last popup opened.</summary>
        public void Close() => Popups[^1].OnClose?.Invoke();

        public void SetObserverLayout() => log.Add("observer layout");

        public void DisableAllLayout() => log.Add("disable layouts");

        public void SetIgnoreLayerMaskAll() => log.Add("ignore touch");

        public void InitRankBar(IReadOnlyList<GamePlayer> players) => log.Add("rank bar " + N(players.Count));

        /// <summary>
        /// Writes no line, unlike InitRankBar, so refreshes of the bar do not show up between the
        /// lines a test compares.
        /// </summary>
        public void UpdateRankBar(IReadOnlyList<GamePlayer> players, bool isForce)
        {
        }

        public void SetBattleResultRank(List<TBattlePlayerPointInfo> points) => log.Add("result ranks " + N(points.Count));
    }

    public sealed class UIEffect(string name, List<string> log) : IUIEffect
    {
        public string Text = "";
        public Action? Click;

        /// <summary>
        /// A null child is written as a dash, and the quotes make an empty text visible: "effect
        /// waitForStart text - ''".
        /// </summary>
        public void SetText(string? child, string text)
        {
            Text = text;
            log.Add("effect " + name + " text " + (child ?? "-") + " '" + text + "'");
        }

        /// <summary>
        /// Keeps the latest action without logging it; a test invokes Click to press the button.
        /// </summary>
        public void OnClick(Action action) => Click = action;

        public void Play() => log.Add("effect " + name + " play");

        public void Release() => log.Add("effect " + name + " release");
    }

    /// <summary>A pooled particle effect on an object of its own.</summary>
    public sealed class Particle(string name) : IParticleEffect
    {
        readonly GameObject go = new(name);

        public bool Released { get; private set; }

        public Transform transform => go.transform;

        public void Play(Vector3 position, Quaternion rotation) => Play(position, rotation, 1f);

        /// <summary>
        /// The time is not used: nothing here ends the effect, so it stays active until Release.
        /// Played and Released are never set back, so they tell whether each has happened at least
        /// once.
        /// </summary>
        public void Play(Vector3 position, Quaternion rotation, float time)
        {
            go.transform.SetPositionAndRotation(position, rotation);
            go.SetActive(true);
            Played = true;
        }

        public bool Played { get; private set; }

        public void Release()
        {
            Released = true;
            go.SetActive(false);
            go.transform.SetParent(null, false);
        }
    }

    public sealed class Effects(List<string> log) : IBattleEffects
    {
        /// <summary>The particle effects that exist, and every one taken.</summary>
        public readonly HashSet<string> ParticleNames = ["FX_gas_front", "FX_gear_panel"];
        /// <summary>
        /// Released effects stay in this list, so a test can check that each one taken was also
        /// given back.
        /// </summary>
        public readonly List<Particle> Taken = [];

        /// <summary>
        /// Keyed by name; asking for the same effect again replaces the entry, so this holds the
        /// latest one.
        /// </summary>
        public readonly Dictionary<string, UIEffect> UI = [];
        /// <summary>The notice effects that exist, and the end callbacks of those playing.</summary>
        public readonly HashSet<string> Notices = ["notiText0", "notiText1"];
        /// <summary>
        /// An entry stays after its notice has ended. A test ends a notice by calling End with the
        /// entry's own Item.
        /// </summary>
        public readonly List<(NotiQueueItem Item, Action<NotiQueueItem> End)> Playing = [];

        public IEnumerator Initialize()
        {
            log.Add("effects init");
            yield return null;
        }

        public IUIEffect? GetUIEffect(string name)
        {
            // These two names are the ones that exist here; null for any other lets a test see how
            // the round copes with a missing effect.
            if (name is not ("waitForStart" or "disconnectedGame")) return null;
            var e = new UIEffect(name, log);
            UI[name] = e;
            return e;
        }

        public bool PlayNotice(NotiQueueItem item, Action<NotiQueueItem> onEnd)
        {
            // False means that nothing plays: no line is written and onEnd is not kept, so the
            // caller must not wait for it.
            if (!Notices.Contains(item.name)) return false;
            log.Add("play notice " + item.name);
            Playing.Add((item, onEnd));
            return true;
        }

        public IParticleEffect? GetParticleEffect(string name)
        {
            // The set is public and can be changed, so a test decides which effects exist. Taking
            // one writes no log line; Taken records it instead.
            if (!ParticleNames.Contains(name)) return null;
            var p = new Particle(name);
            Taken.Add(p);
            return p;
        }

        public bool PlayTrail(string name, Vector3 from, Vector3 to) => false;

        public IPooledEffect? PlayCameraFilter(string filter, float seconds) => null;
    }

    public sealed class Spawner(List<string> log) : IPlayerSpawner
    {
        /// <summary>
        /// The user with this Player_id becomes the local player. Set it before the characters are
        /// created, since it is read once for each of them.
        /// </summary>
        public int LocalId = 1;

        public IBattleCharacter CreatePlayer(GameUserInfo user, Vector3 position, Quaternion rotation)
        {
            var go = new GameObject("Player" + N(user.Player_id));
            go.transform.position = position;
            var p = go.AddComponent<FakeCharacter>();
            // Must come before the life count is set, because Setup replaces Summary and a count
            // written earlier would be lost.
            p.Setup(user.Player_id, user.Player_id == LocalId, log);
            p.Summary.lifeCount = user.Life_count;
            // The round learns of its local player here, and only if a BattleManager already
            // exists.
            if (p.IsLocalPlayer && BattleManager.ExistInstance()) BattleManager.I.SetLocalPlayer(p);
            // The position is rounded to whole numbers, as in "create 1 at <3, 0, 5>". The
            // rotation is neither applied nor logged.
            log.Add("create " + N(user.Player_id) + " at " + position.ToString("F0", CultureInfo.InvariantCulture));
            return p;
        }
    }

    public sealed class World(List<string> log) : ICrossHairs, IMiniMap, IGearMap, IMapItems, ICameraDirector, ICraftWorld, IGasZoneLife, IGasZone, IBattleSound
    {
        /// <summary>
        /// Set by a test to make the round believe that the kill camera is still running.
        /// </summary>
        public bool KillCamera;

        public IEnumerator LoadAssetJob()
        {
            log.Add("crosshair assets");
            yield return null;
        }

        public void ShowMiniMap() => log.Add("minimap");

        public void CreateEnemyItem(IBattleCharacter player) => log.Add("minimap enemy " + N(player.PlayerID));

        public void SetFullScreenTarget(Vector3 center) => log.Add("minimap target");

        public Vector3 mapCenter => Vector3.Zero;

        /// <summary>
        /// The line starts with the kind, so Lines can pick out the items of one kind by its name.
        /// </summary>
        public void CreateMapItem(IBattleCharacter victim, MapItemKind kind) => log.Add(kind + " " + N(victim.PlayerID));

        public void TeleportToTarget() => log.Add("camera teleport");

        /// <summary>
        /// One method serves both the camera and the gas zone interface, so the log cannot tell
        /// which of them was released.
        /// </summary>
        public void Release() => log.Add("release (camera or gas)");

        public bool KillCameraRunning => KillCamera;

        /// <summary>
        /// Fixed numbers, so that the gear a test expects can be worked out by hand. The object is
        /// created once per World, and a value changed in it stays changed.
        /// </summary>
        public GearInitData GearInitData { get; } = new() { gettingValueBaseGear = 10, multipleKillStreak = [1f, 1.5f, 2f], multipleFirstKill = 2 };

        public void RemovetMineAll() => log.Add("mines timed out");

        public void ResetMineCount() => log.Add("mine count 0");

        public void Disappear() => log.Add("gas disappear");

        public void Init(TBattleGaszoneInfo info) => log.Add("gas init");

        public void Play(string group) => log.Add("sound " + group);

        /// <summary>
        /// Adds the object's name to the line, so a sound placed in the world can be told from one
        /// played without a position.
        /// </summary>
        public void Play(string group, Transform at) => log.Add("sound " + group + " at " + at.gameObject.name);

        public void StartPlaylist(string name) => log.Add("playlist " + name);

        public void StopAll() => log.Add("stop sounds");
    }
}

/// <summary>A registered character standing in for the player classes, logging what the round asks of it.</summary>
public sealed class FakeCharacter : MonoBehaviour, ILocalBattlePlayer, Kestrune.Hud.IScreenCharacter
{
    /// <summary>
    /// A private list until Setup swaps in the shared one; calls made before that do not fail, but
    /// their lines are not seen by the test.
    /// </summary>
    List<string> log = [];
    public int Id;
    public bool Local;
    public bool Retired;
    public bool Dead;
    public Transform? aim;
    public BattlePlaySummary Summary = new(null);

    /// <summary>
    /// Call it once, right after AddComponent: it gives the character its identity, the shared log,
    /// a summary that knows its owner, and the aim point.
    /// </summary>
    public void Setup(int id, bool local, List<string> sharedLog)
    {
        Id = id;
        Local = local;
        log = sharedLog;
        Summary = new BattlePlaySummary(this);
        var a = new GameObject("Aim");
        a.transform.SetParent(transform, false);
        // The aim point sits one unit above the character's origin and moves with it: for an
        // unrotated character at (3, 0, 5) it is at (3, 1, 5).
        a.transform.localPosition = new Vector3(0, 1, 0);
        aim = a.transform;
    }

    static string N(int v) => v.ToString(CultureInfo.InvariantCulture);

    public int PlayerID => Id;
    public float healthPoint => Hp;
    public bool InDeadState => Dead;
    /// <summary>
    /// Implemented explicitly because the interface returns its own interface type; PlaySummary
    /// gives the same object as the concrete class.
    /// </summary>
    IBattlePlaySummary? IBattlePlayer.BattlePlaySummary => Summary;
    public BattlePlaySummary? PlaySummary => Summary;
    public string AgentName => "P" + N(Id);
    public bool IsLocalPlayer => Local;
    public bool IsRetired => Retired;
    /// <summary>
    /// Derived from the two flags, which tests may set directly. Health plays no part, so a
    /// character with Hp 0 still counts as alive until Dead is set.
    /// </summary>
    public bool IsAlive => !Dead && !Retired;
    public Transform transformForAutoTarget => aim!;

    public void OnBattleResult(TBattleResult? result) => log.Add(N(Id) + " result");
    /// <summary>
    /// Reports of attacks, like the relayed calls below, are accepted without a line, so they do
    /// not disturb the order a test compares.
    /// </summary>
    public void OnAttack(TBattleAttackInfo info) { }
    public void OnUnderAttack(TBattleAttackInfo info) { }
    /// <summary>
    /// Only writes a line, as OnRevive does: Retired and Dead keep their values, and a test that
    /// needs the new state sets the flag itself.
    /// </summary>
    public void OnRetire(int attackerId) => log.Add(N(Id) + " retire");
    public void OnRevive(int regenPointIdx) => log.Add(N(Id) + " revive at " + N(regenPointIdx));
    public void RpcOnNetSerializeView(object?[] values) { }
    public void RpcOnCraftEvent(object?[] values) { }
    public void RpcOnChangeCraft(object?[] values) { }
    public void RpcOnSubCraftStart(object?[] values) { }
    public void RpcOnSubCraftEnd(object?[] values) { }
    public void RpcOnHPCheat(object?[] values) { }
    public void RpcOnStartInvincible() { }
    public void RpcOnEndInvincible() { }

    /// <summary>
    /// The flag and the summary are updated before the line is written. Whether the game is over
    /// and which craft killed are not in the line.
    /// </summary>
    public void OnDead(int attackerId, bool isGameOver, CRAFT_ID craftId)
    {
        Dead = true;
        Summary.OnDeath();
        log.Add(N(Id) + " dead by " + N(attackerId));
    }

    public void InitWhenStart() => log.Add(N(Id) + " init");
    public void Show() => log.Add(N(Id) + " show");
    public void Hide() => log.Add(N(Id) + " hide");
    public void SetDebug(bool isDebug) => log.Add(N(Id) + " debug " + isDebug);

    /// <summary>
    /// Returns the hit it was given, unchanged, so the caller goes on as if the hit had landed; Hp
    /// does not move.
    /// </summary>
    public IRangeHit? UnderAttack(IRangeHit hit)
    {
        log.Add(N(Id) + " hit");
        return hit;
    }

    public void AddGear(int amount, GearType type) => log.Add(N(Id) + " gear " + N(amount) + " " + type);

    /// <summary>
    /// Writes two lines, the position first and then the one of the shorter overload, such as "1
    /// gear 10 field". A test that counts gear lines therefore sees both kinds of gain.
    /// </summary>
    public void AddGear(Vector3 position, int amount, GearType type)
    {
        log.Add(N(Id) + " souls from " + position.ToString("F1", CultureInfo.InvariantCulture));
        AddGear(amount, type);
    }
    public void SetAsDefaultWeapon() => log.Add(N(Id) + " default weapon");
    public void OnObserver() => log.Add(N(Id) + " observer");

    /// <summary>
    /// The word victory is added for the winner only; a loser's line ends with the yaw.
    /// </summary>
    public void ShowGameOverPose(Vector3 position, float yaw, bool isVictory) =>
        log.Add(N(Id) + " game-over pose " + position.ToString("F1", CultureInfo.InvariantCulture) + " " + yaw.ToString(CultureInfo.InvariantCulture) + (isVictory ? " victory" : ""));

    /// <summary>
    /// Logs the request and leaves Hp alone; ChangeHp is what moves the health.
    /// </summary>
    public void AddHealthPointCheat(float amount) => log.Add(N(Id) + " heal " + amount.ToString(CultureInfo.InvariantCulture));
    public void RandomWarp() => log.Add(N(Id) + " warp");
    public void CooltimeReset() => log.Add(N(Id) + " cooltime reset");

    // What the battle screens read.
    public CHARACTER_CLASS Class;
    public int Team;
    /// <summary>
    /// Writing this field directly raises no event, so screens that listen for changes are told
    /// only through ChangeHp.
    /// </summary>
    public float Hp = 100f;
    public float HpMax = 100f;
    public readonly Kestrune.Crafts.CraftBase?[] Slots = new Kestrune.Crafts.CraftBase?[6];
    public CHARACTER_CLASS ScreenClass => Class;
    public int ScreenTeam => Team;
    public float HealthPoint => Hp;
    public float HealthPointMax => HpMax;
    /// <summary>
    /// A fraction despite its name: 50 of 100 gives 0.5. A maximum of 0 gives 0 instead of a
    /// division by zero, and the result is not held to 1 if Hp is above the maximum.
    /// </summary>
    public float healthPointPercent => HpMax > 0 ? Hp / HpMax : 0f;
    /// <summary>
    /// There are six slots, 0 to 5. An index outside them gives null, the same answer as an empty
    /// slot, instead of throwing.
    /// </summary>
    public Kestrune.Crafts.CraftBase? CraftInSlot(int slot) => slot >= 0 && slot < Slots.Length ? Slots[slot] : null;
    public event Action<int>? HpChanged;
    public event Action? LifeChanged;

    /// <summary>The health moves by <paramref name="change"/> and the screens hear it, as a character's frame watch tells them.</summary>
    public void ChangeHp(int change)
    {
        // Changed before the event, so a listener reading HealthPoint sees the new value. From
        // 100, a change of -30 leaves 70 and the listener receives -30. There is no limit at 0 or
        // at the maximum, and Dead is not touched.
        Hp += change;
        HpChanged?.Invoke(change);
    }

    /// <summary>
    /// Takes the new number of lives, not a difference. The event carries no number, so the count
    /// is stored first for listeners to read from the summary.
    /// </summary>
    public void ChangeLives(int lives)
    {
        Summary.lifeCount = lives;
        LifeChanged?.Invoke();
    }
}
