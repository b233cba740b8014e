/*
 * Sets up a local round for the world tests. The constructor clears leftover network state,
 * installs the logging minimap, builds the level, starts local play and steps frames until the
 * countdown. Tests then place characters by hand, advance time with Step or Run and read the
 * shared log, which the fakes, the bots and the minimap write to. Dispose removes the battle
 * objects before it disposes the fakes and the session that carries the engine host.
 */
using System.Globalization;
using System.Numerics;
using Kestrune.Battle;
using Kestrune.Engine;
using Kestrune.Engine.Content;
using Kestrune.Engine.Localization;
using Kestrune.Engine.Physics;
using Kestrune.Net;
using Kestrune.Tests.Session;
using Object = Kestrune.Engine.Object;

namespace Kestrune.Tests.Battle.World;

/// <summary>
/// A local round on a small level with the round's fakes: the level's world objects built, the controller at
/// the countdown with the local player 1 registered. Players are moved by hand; minimap marks are logged.
/// </summary>
public sealed class WorldFixture : IDisposable
{
    public readonly SessionFixture Session = new();
    public readonly RoundFakes Fakes = new();
    public readonly Marks MiniMap;
    public readonly MapLevel Level;
    public readonly BattleManager Battle;

    public WorldFixture(string level)
    {
        // NetBattle is static, so a battle left by an earlier test would otherwise leak into this
        // round.
        NetBattle.Close();
        NetBattle.ReleaseInstance();
        MiniMap = new Marks(Fakes.Log);
        BattleParts.MiniMap = () => MiniMap;
        var errors = new ContentErrors();
        Level = MapLevel.Read(level, "test", errors);
        // A mistake in a test's level JSON stops here with its message, before it can look like a
        // failure of the game code.
        Assert.Empty(errors.Items);
        MapLevelBuilder.Build(Level);
        NetBattleRoom.StartLocalPlay();
        Battle = new GameObject("BattleManager").AddComponent<BattleManager>();
        // At most 120 frames, 2 s of game time, so a round that does not reach the countdown fails
        // the next assert instead of hanging.
        for (int i = 0; i < 120 && Battle.battleState != BattleManager.BattleState.countdown; i++) Step();
        Assert.Equal(BattleManager.BattleState.countdown, Battle.battleState);
        Local.tag = BattleLayers.TagPlayer;
        Local.gameObject.AddComponent<CapsuleCollider>();
        // Start-up lines are dropped so that tests can count and match just what they cause.
        Fakes.Log.Clear();
    }

    public void Dispose()
    {
        // Existence is checked first, so that clean-up does not ask for the singleton of an object
        // already gone.
        if (BattleManager.ExistInstance()) Object.DestroyImmediate(BattleManager.I.gameObject);
        if (NetBattleRoom.ExistInstance()) Object.DestroyImmediate(NetBattleRoom.I.gameObject);
        NetBattle.ResetLocalPlay();
        LocalizationManager.Clear();
        Fakes.Dispose();
        Session.Dispose();
    }

    public List<string> Log => Fakes.Log;

    public FakeCharacter Local => (FakeCharacter)Battle.LocalPlayer!;

    public void Step(double seconds = 1.0 / 60) => Session.Framework.Step(seconds);

    /// <summary>Runs frames of <paramref name="frame"/> seconds until <paramref name="seconds"/> have passed.</summary>
    public void Run(double seconds, double frame = 0.1)
    {
        // The last frame is cut to fit: Run(0.25) steps 0.1, 0.1 and 0.05. The small tolerance
        // stops rounding in the sum from adding a tiny extra frame.
        for (double t = 0; t < seconds - 1e-9; t += frame) Step(Math.Min(frame, seconds - t));
    }

    /// <summary>Registers another participant: a remote human, or a bot this client drives.</summary>
    public FakeCharacter AddPlayer(int id, Vector3 at, bool drivenBot = false)
    {
        var go = new GameObject("Player" + id.ToString(CultureInfo.InvariantCulture)) { tag = BattleLayers.TagEnemy };
        go.transform.position = at;
        go.AddComponent<CapsuleCollider>();
        var p = go.AddComponent<FakeCharacter>();
        p.Setup(id, false, Fakes.Log);
        Battle.GamePlayerAdd(p);
        // The controller entry under the player's id is what makes this a bot driven here; without
        // it the character stands for a remote human.
        if (drivenBot) NetBattleRoom.I.aiControllerDic[id] = new BotController(id, Fakes.Log);
        return p;
    }

    public string[] Lines(string prefix) => Fakes.Lines(prefix);

    public sealed class BotController(int id, List<string> log) : IAiController, IBotWarp
    {
        public bool IsLive => true;
        public void DestroyController() { }
        public void DestroyObject() { }
        public void WarpToRandom() => log.Add("bot " + id.ToString(CultureInfo.InvariantCulture) + " warp");
    }

    /// <summary>The minimap, logging its marks.</summary>
    public sealed class Marks(List<string> log) : IMiniMap, IMiniMapMarks
    {
        /// <summary>
        /// Kept in the order shown, so the last entry is the newest mark; hiding a mark does not
        /// remove it.
        /// </summary>
        public readonly List<Transform> Shown = [];

        public void ShowMiniMap() => log.Add("minimap");
        public void CreateEnemyItem(IBattleCharacter player) { }
        public void SetFullScreenTarget(Vector3 center) => log.Add("minimap target " + center.ToString("F0", CultureInfo.InvariantCulture));

        public void ShowMinimapItem(MiniMapItemKind kind, Transform at, float delay, float showTime)
        {
            Shown.Add(at);
            log.Add("mark " + kind + " " + at.gameObject.name + " " + showTime.ToString(CultureInfo.InvariantCulture));
        }

        public void HideMinimapItem(MiniMapItemKind kind, Transform at) => log.Add("unmark " + kind + " " + at.gameObject.name);

        public void DestroyItem(MiniMapItemKind kind, Transform at) => log.Add("drop mark " + kind + " " + at.gameObject.name);
    }
}
