/*
 * Replaces the controller, gas zone, character factory, craft costs and analytics behind the
 * static BattleParts with recorders, so a test can compare the calls made with a list of expected
 * lines. The constructor hands one Log to the recorders that write, which keeps calls to different
 * parts in their true order. Lookups such as GetPlayerWithPlayerID write nothing and answer from
 * what the test has put in. Because the parts are static, one instance should be live at a time,
 * and Dispose must run before another test uses them.
 */
using System.Globalization;
using Kestrune.Battle;
using Kestrune.Protocol.Game;

namespace Kestrune.Tests.Battle;

/// <summary>
/// The battle's other parts as the room session reaches them, each writing one line per call into a
/// shared log, installed as <see cref="BattleParts"/> for the life of the object.
/// </summary>
public sealed class BattleFakes : IDisposable
{
    /// <summary>
    /// The recorders hold this same list, so a test that wants to ignore earlier lines clears it.
    /// </summary>
    public readonly List<string> Log = [];
    public readonly FakeBattle Battle;
    public readonly FakeGasZone GasZone;
    public readonly FakeCharacters Characters;
    /// <summary>
    /// Takes no log: cost and slot lookups leave no line and answer from dictionaries the test
    /// fills.
    /// </summary>
    public readonly FakeCrafts Crafts = new();
    public readonly FakeAnalytics Analytics;

    public BattleFakes()
    {
        Battle = new FakeBattle(Log);
        GasZone = new FakeGasZone(Log);
        Characters = new FakeCharacters(Log);
        Analytics = new FakeAnalytics(Log);
        // The first three parts are installed as functions and the last two as objects; all of
        // them lead to this instance's fakes until Reset.
        BattleParts.Controller = () => Battle;
        BattleParts.GasZone = () => GasZone;
        BattleParts.Characters = () => Characters;
        BattleParts.Crafts = Crafts;
        BattleParts.Analytics = Analytics;
    }

    /// <summary>
    /// Also puts back LocalPlay and the debug key switch, which are process-wide and would
    /// otherwise carry a test's setting into the next.
    /// </summary>
    public void Dispose()
    {
        BattleParts.Reset();
        LocalPlay.Reset();
        DebugKeys.On = false;
    }

    /// <summary>Registers a player with that id (the registry's lookups find it from now on).</summary>
    public FakePlayer Add(int id)
    {
        var p = new FakePlayer(id, Log);
        Battle.Players[id] = p;
        return p;
    }

    /// <summary>
    /// The invariant culture keeps the minus sign of negative numbers the same on every machine, so
    /// expected lines can be compared as plain text.
    /// </summary>
    static string N(int v) => v.ToString(CultureInfo.InvariantCulture);

    public sealed class FakeBattle(List<string> log) : IBattleController
    {
        public readonly Dictionary<int, FakePlayer> Players = [];
        public bool ShowsResult;
        /// <summary>
        /// A test's hook into AddGameUser, for example to register the player at the moment the
        /// session announces it.
        /// </summary>
        public Action<GameUserInfo>? OnAdd;

        public void AddGameUser(GameUserInfo user)
        {
            // Runs before the line is written, so lines the hook causes stand ahead of
            // "AddGameUser 7", and an exception in the hook leaves that line out.
            OnAdd?.Invoke(user);
            log.Add("AddGameUser " + N(user.Player_id));
        }

        public void RemoveGameUser(int playerId) => log.Add("RemoveGameUser " + N(playerId));

        /// <summary>
        /// An id that was never added gives null, which lets a test play the case of an unknown
        /// player.
        /// </summary>
        public IBattlePlayer? GetPlayerWithPlayerID(int playerId) => Players.GetValueOrDefault(playerId);

        /// <summary>
        /// Player 2 killed first by player 1 with a cooltime of 5 reads "OnBattlePlayerDead 2 by 1
        /// first cooltime 5"; without the flag the word "first" is left out.
        /// </summary>
        public void OnBattlePlayerDead(int playerId, TBattlePlayerDeadInfo info) =>
            log.Add("OnBattlePlayerDead " + N(playerId) + " by " + N(info.Attacker_id) + (info.Is_first_killed ? " first" : "") + " cooltime " + N(info.Revive_cooltime));

        public void BattleResultPoints(List<TBattlePlayerPointInfo> points) => log.Add("BattleResultPoints " + N(points.Count));

        public bool IsBattleResult => ShowsResult;

        public void BattleEnd(bool isTimeOver) => log.Add("BattleEnd " + (isTimeOver ? "timeover" : "decided"));

        public void Announce(TBattleAnnounceInfo info) => log.Add("Announce");

        public void ShowGotoLobbyPopup(string message) => log.Add("ShowGotoLobbyPopup '" + message + "'");

        public void GotoLobby() => log.Add("GotoLobby");
    }

    public sealed class FakePlayer(int id, List<string> log) : IBattlePlayer, IBattlePlaySummary
    {
        public int PlayerID => id;

        /// <summary>
        /// This and the next two properties change only when set from outside: OnRetire, OnRevive
        /// and the other calls just write their line, so a test sets the state it needs.
        /// </summary>
        public float healthPoint { get; set; } = 100;

        public bool InDeadState { get; set; }

        public bool isActiveAndEnabled { get; set; } = true;

        public string name => "Player" + N(id);

        /// <summary>
        /// The player is its own summary, so calls made through the summary land in the same log
        /// under the same id.
        /// </summary>
        public IBattlePlaySummary? BattlePlaySummary => this;

        /// <summary>
        /// The array of the latest relayed call, the same object and not a copy; null before the
        /// first call and after a call without values.
        /// </summary>
        public object?[]? LastValues;

        void Line(string what) => log.Add(what + " " + N(id));

        public void OnBattleResult(TBattleResult? result) => Line("OnBattleResult");

        public void OnAttack(TBattleAttackInfo info) => Line("OnAttack");

        public void OnUnderAttack(TBattleAttackInfo info) => Line("OnUnderAttack");

        public void OnRetire(int attackerId) => log.Add("OnRetire " + N(id) + " by " + N(attackerId));

        public void OnRevive(int regenPointIdx) => log.Add("OnRevive " + N(id) + " at " + N(regenPointIdx));

        public void AddGear(TBattleGearObtainedInfo info) => log.Add("AddGear " + N(id) + " " + N(info.Amount));

        public void RpcOnNetSerializeView(object?[] values) => Rpc(RelayedCalls.RpcOnNetSerializeView, values);

        public void RpcOnCraftEvent(object?[] values) => Rpc(RelayedCalls.RpcOnCraftEvent, values);

        public void RpcOnChangeCraft(object?[] values) => Rpc(RelayedCalls.RpcOnChangeCraft, values);

        public void RpcOnSubCraftStart(object?[] values) => Rpc(RelayedCalls.RpcOnSubCraftStart, values);

        public void RpcOnSubCraftEnd(object?[] values) => Rpc(RelayedCalls.RpcOnSubCraftEnd, values);

        public void RpcOnHPCheat(object?[] values) => Rpc(RelayedCalls.RpcOnHPCheat, values);

        public void RpcOnStartInvincible() => Rpc(RelayedCalls.RpcOnStartInvincible, null);

        public void RpcOnEndInvincible() => Rpc(RelayedCalls.RpcOnEndInvincible, null);

        /// <summary>
        /// Logs the number of values and keeps their content in LastValues. Three values for player
        /// 4 end in " 4 [3]", an empty array in " 4 [0]", and null, as the two invincible calls
        /// pass, in " 4" alone.
        /// </summary>
        void Rpc(string method, object?[]? values)
        {
            LastValues = values;
            log.Add(method + " " + N(id) + (values is null ? "" : " [" + N(values.Length) + "]"));
        }
    }

    public sealed class FakeGasZone(List<string> log) : IGasZone
    {
        public void Init(TBattleGaszoneInfo info) => log.Add("GasZone.Init " + N(info.Start_seconds));
    }

    public sealed class FakeCharacters(List<string> log) : ICharacterFactory
    {
        public void SetSelectedClass(CHARACTER_CLASS cls) => log.Add("SetSelectedClass " + cls);

        public IAiController? AllocAiController(int hostPlayerId, int targetPlayerId)
        {
            log.Add("AllocAiController " + N(hostPlayerId) + " " + N(targetPlayerId));
            // The controller is named after the target player, the bot, so its later lines carry
            // that id and not the host's.
            return new FakeAi(targetPlayerId, log);
        }
    }

    public sealed class FakeAi(int bot, List<string> log) : IAiController
    {
        /// <summary>
        /// Both ways of destroying end the life of the controller; the log line tells which was
        /// used. A second call is not held back and writes another line.
        /// </summary>
        public bool IsLive { get; private set; } = true;

        public void DestroyController()
        {
            IsLive = false;
            log.Add("DestroyController " + N(bot));
        }

        public void DestroyObject()
        {
            IsLive = false;
            log.Add("DestroyObject " + N(bot));
        }
    }

    public sealed class FakeCrafts : ICraftCosts
    {
        public readonly Dictionary<CRAFT_ID, int> GearCost = [];
        public readonly Dictionary<CRAFT_ID, int> ActionGearCost = [];
        public readonly Dictionary<CRAFT_ID, CRAFT_SLOT> Slots = [];

        /// <summary>
        /// A craft the test has not listed gives false and a cost of 0; an entry of 0 gives true,
        /// so the two cases stay apart.
        /// </summary>
        public bool TryGetGearCost(CRAFT_ID craft, out int gearCost) => GearCost.TryGetValue(craft, out gearCost);

        public bool TryGetActionGearCost(CRAFT_ID craft, out int actionGearCost) => ActionGearCost.TryGetValue(craft, out actionGearCost);

        public CRAFT_SLOT GetCraftSlot(CRAFT_ID craft) => Slots.GetValueOrDefault(craft, CRAFT_SLOT.NONE);
    }

    public sealed class FakeAnalytics(List<string> log) : IBattleAnalytics
    {
        public void LevelStart(string levelName, string attribute, string value) => log.Add("LevelStart " + levelName + " " + attribute + "=" + value);

        public void LevelEnd(string levelName, int score, bool success, string attribute, string value) =>
            log.Add("LevelEnd " + levelName + " score " + N(score) + " success " + (success ? "true" : "false") + " " + attribute + "=" + value);
    }
}
