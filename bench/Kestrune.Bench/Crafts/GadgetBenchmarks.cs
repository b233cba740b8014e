/*
 * Builds a round of ten players with mines, pulse arrows, drones and cars, then measures single
 * frames of it. Setup goes from table and static hooks to players, then to gadgets, because each
 * gadget is initialized from the table and linked to a player that must already exist. Other
 * players' gadgets are driven by replayed messages and by poses fed in every frame, while this
 * client's own ones run on the fixed input of Still. Setup ends by checking that the round is
 * still running, and Cleanup puts the static hooks back before disposing the host.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kestrune.Battle;
using Kestrune.Crafts;
using Kestrune.Engine;
using Kestrune.Engine.Content;
using Kestrune.Engine.Hosting;
using Kestrune.Engine.Physics;
using Kestrune.Framework;
using Kestrune.Protocol.Game;

namespace Kestrune.Bench.Crafts;

/// <summary>
/// One frame of the gadgets in a busy round, which should allocate nothing in steady state: 10 players,
/// 30 laid mines of the others watching this client's player and its bots, 10 blinking pulse arrows of this
/// client's player, 4 drones (this client's flying, 3 others following their poses) and 2 cars (this
/// client's driving, another's following). The others' drones stay in housing until a drop message comes.
/// </summary>
[MemoryDiagnoser]
public class GadgetBenchmarks
{
    HeadlessHost host = null!;
    readonly List<BenchCharacter> players = [];
    /// <summary>
    /// Empty, like the null car below, until the end of Setup; the frames run while the mines are
    /// being laid therefore feed no poses.
    /// </summary>
    CraftDrone[] remoteDrones = [];
    CraftRcCar? remoteCar;
    int frame;

    /// <summary>
    /// Replaces player input, camera and HUD with constants, so that every frame does the same
    /// work. Most members do nothing because the gadgets only need something to call.
    /// </summary>
    sealed class Still : IGadgetWorld, ILocalSurroundings
    {
        /// <summary>
        /// The drone stick is held at a constant slant and every other axis reads null, as if it
        /// did not exist.
        /// </summary>
        public Vector3? Axis(string name) => name == "DroneStick" ? new Vector3(0.3f, 0, 0.5f) : null;
        public bool IsKeyDown(Kestrune.Hud.eKey key) => false;
        public void ResetKeyBuffer() { }
        public void IgnoreSprint(bool ignore) { }
        public Ray AimRay => new(new Vector3(0, 1.5f, 0), Vector3.UnitZ);
        public IMineAimCrossHair? MineCrossHair => null;
        public void SetCameraPreset(Kestrune.Characters.eLocalPlayerCameraTarget preset) { }
        public void FollowCamera(Transform? target) { }
        public void CameraEvent(string eventTag, float value = 0) { }
        public float CameraUpLimit { get; set; }
        public void SetPitch(float degrees) { }
        public void RotateView(Vector3 input) { }
        public VirtualControllerLayoutDrone? DroneLayout => null;
        public void SetCraftSlotsEnabled(bool enabled) { }
        public void ShowMiniMap(bool show) { }
        public void ShowMinimapItem(Kestrune.Hud.MinimapItemType type, GameObject target, float delay, float showTime) { }
        public void HideMinimapItem(Kestrune.Hud.MinimapItemType type, GameObject target) { }
        public void DetectMine(GameObject mine) { }
        public void ShowBottomNotice(string key) { }
        public void ShowActionButton(CRAFT_ID id, bool show) { }
    }

    /// <summary>
    /// Assembles a gadget by hand instead of loading a prefab: a fire position and one child per
    /// battle piece are attached first, then the craft component, which receives the pieces before
    /// Initialize is called. The result is listed among the owner's carried crafts, so a caller
    /// that wants a thrown one must move it to Thrown itself.
    /// </summary>
    static T Make<T>(BenchCharacter owner, CRAFT_ID id) where T : CraftBase, new()
    {
        var go = new GameObject(typeof(T).Name);
        new GameObject(CraftBase.FirePosName).transform.SetParent(go.transform, false);
        var pieces = CraftTemplates.BattlePieces(id);
        var parts = new GameObject[pieces.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            parts[i] = new GameObject("piece" + i);
            parts[i].transform.SetParent(go.transform, false);
        }
        CraftTemplates.AddNamedPieces(id, parts);
        var craft = go.AddComponent<T>();
        craft.prefabs = parts;
        // Runs parallel to prefabs: the bone at index i belongs to the piece at index i, so both
        // must come from the same pieces array in the same order.
        craft.dummyTypes = pieces.Select(p => p.Bone).ToArray();
        if (craft is CraftExplosionMine mine) mine._scaledObjects = GadgetTemplates.ScaledObjects(id, parts);
        craft.Initialize(owner, id, 1);
        owner.Crafts.Add(craft);
        return craft;
    }

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        TimeScheduler.Clear();
        BattleLayers.Apply();
        MapLevelBuilder.Build(MapLevel.Read("""{ "blocks": [ { "position": [0, -0.5, 0], "size": [400, 1, 400] } ], "spawnPoints": [[0, 0, 0]] }""", "bench", new ContentErrors()));
        var table = new CraftTable();
        foreach (var (id, type) in CraftRecordTypes.Order)
        {
            var r = (CommonCraftInitData)Activator.CreateInstance(type)!;
            r.craftID = id;
            r.holdingTime = 1e6f;
            // Only the gadgets under test get their own values; other records keep their defaults.
            // Lifetimes and fuel of 1e6 keep things from expiring during the run, and a
            // maxSetupCount of 10 leaves room for the at most four mines per owner and exactly
            // fits the ten arrows.
            switch (r)
            {
                case DroneCraftData d:
                    d.stateHoldingTimes = [0, 0.1f, 0, 10, 3, 1];
                    d.fuel = 1e6f;
                    d.altitudeFlight = 0.8f;
                    d.speedMove = 1;
                    break;
                case ExplosionMineCraftData m:
                    m.lifeTime = 1e6f;
                    m.maxSetupCount = 10;
                    m.triggerRange = 1;
                    m.limitDistance = 6;
                    break;
                case PulseArrowCraftData a:
                    a.maxSetupCount = 10;
                    a.range = 8;
                    a.limitDistance = 40;
                    break;
            }
            table.records.Add(r);
        }
        new GameObject("CraftSettingsManager").AddComponent<CraftSettingsManager>().SetTable(table);
        NetBattleRoom.StartLocalPlay();
        var battle = new GameObject("BattleManager").AddComponent<BattleManager>();
        var still = new Still();
        GadgetWorld.Current = still;
        LocalSurroundings.Current = still;
        // Id 100 is that of players[0], the one player marked local below; the two must stay in
        // step for messages and gadgets to agree on who is local.
        CraftEventMessageBase.LocalPlayerId = static () => 100;

        for (int i = 0; i < 10; i++)
        {
            var p = new GameObject("P" + i).AddComponent<BenchCharacter>();
            p.id = 100 + i;
            p.local = i == 0;
            // Lines the players up 12 apart along x, from -54 for the first to 54 for the last.
            p.transform.position = new Vector3(i * 12 - 54, 0, 30);
            battle.GamePlayerAdd(p);
            players.Add(p);
        }
        var me = players[0];
        GadgetRules.LocalPlayer = () => me;
        // 109 is the id of players[9], the last one created, which makes that player the bot.
        NetBattleRoom.I.aiControllerDic[109] = new Bot();   // one bot this client drives
        Kestrune.Engine.Physics.Physics.SyncTransforms();

        // 30 mines of the nine others, replayed and laid around their owners.
        int mineId = 0;
        // Owners 1 to 3 lay four mines each and owners 4 to 9 three each: 3 x 4 + 6 x 3 = 30, with
        // ids 0 to 29. The check on mineId caps the total should these counts be changed.
        for (int o = 1; o < 10; o++)
            for (int k = 0; k < (o <= 3 ? 4 : 3); k++)
            {
                if (mineId == 30) break;
                var mine = Make<CraftExplosionMine>(players[o], CRAFT_ID.EXPLOSION_MINE);
                // Make put the mine among the carried crafts; moving it to Thrown, with its own
                // id, turns it into a laid instance.
                players[o].Crafts.Remove(mine);
                mine.throwCraftId = mineId++;
                players[o].Thrown.Add(mine);
                mine.LinkToOwner(players[o]);
                // The x offsets are -4, -1, 2 and 5, six units in front of the row of players, so
                // mines of one owner stay 3 apart.
                var at = players[o].transform.position + new Vector3(k * 3 - 4, 0.01f, -6);
                mine.OnNetworkMsgTaken(new CraftEventMessageMine(mine.throwCraftId, at, at + Vector3.UnitY, 0, eMineEvent.throwing) { senderUserID = players[o].id });
                // Gives each throw 90 frames, 1.5 seconds, to play out before the position message
                // arrives. For 30 mines that is 2700 frames of setup.
                for (int f = 0; f < 90; f++) Frame();
                mine.OnNetworkMsgTaken(new CraftEventMessageMine(mine.throwCraftId, at, eMineEvent.syncpos) { senderUserID = players[o].id });
            }
        // 10 pulse arrows of this client's player, spread over the others.
        Make<CraftPulseArrow>(me, CRAFT_ID.PULSE_ARROW);
        // The arrow made just above stays in the player's hands; these ten go to Thrown instead.
        // Their ids start at 100, clear of the mine ids, and arrow a lands one unit beside player
        // a, the local player included.
        for (int a = 0; a < 10; a++)
        {
            var arrow = Make<CraftPulseArrow>(me, CRAFT_ID.PULSE_ARROW);
            me.Crafts.Remove(arrow);
            arrow.throwCraftId = 100 + a;
            me.Thrown.Add(arrow);
            arrow.LinkToOwner(me);
            arrow.ThrowArrow(players[a].transform.position + new Vector3(1, 0, 0));
            arrow.OnStartShooting();
        }
        // This client's drone flying and car driving; three drones and a car of others following their poses.
        var drone = Make<CraftDrone>(me, CRAFT_ID.SELF_DESTRUCTS_DRONE);
        drone.LinkToOwner(me);
        var car = Make<CraftRcCar>(me, CRAFT_ID.RC_CAR);
        car.LinkToOwner(me);
        remoteDrones = [.. Enumerable.Range(1, 3).Select(i =>
        {
            var d = Make<CraftDrone>(players[i], CRAFT_ID.SELF_DESTRUCTS_DRONE);
            d.LinkToOwner(players[i]);
            return d;
        })];
        remoteCar = Make<CraftRcCar>(players[4], CRAFT_ID.RC_CAR);
        remoteCar.LinkToOwner(players[4]);
        // Lets ten simulated seconds pass so that start-up states and first-time allocations are
        // over before the check and the measurement.
        for (int i = 0; i < 600; i++) Frame();
        // The round is what it claims to be: everything still running.
        int laid = players.Sum(p => p.Thrown.Count(t => t is CraftExplosionMine { rangeEnemy.activeSelf: true }));
        // Fails loudly when a gadget has dropped out, since the benchmark would otherwise report
        // the cost of an emptier round.
        if (laid != 30 || me.Thrown.Count != 10 || drone.state != CraftDrone.eState.flying || car.state != CraftRcCar.eState.ride)
            throw new InvalidOperationException($"the round is not running: {laid} mines, {me.Thrown.Count} arrows, drone {drone.state}, car {car.state}");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // These hooks are static and outlive the host, so they go back to their defaults for
        // whatever runs next in this process.
        GadgetWorld.Current = GadgetWorld.Default;
        LocalSurroundings.Current = LocalSurroundings.Default;
        GadgetRules.LocalPlayer = GadgetRules.BattleLocalPlayer;
        CraftEventMessageBase.LocalPlayerId = static () => 0;
        TimeScheduler.Clear();
        host.Dispose();
    }

    /// <summary>One frame of 1/60 s: every gadget's step, the scheduler's watches and blinks, the received poses.</summary>
    [Benchmark]
    public void GadgetFrame()
    {
        frame++;
        float t = frame * 0.01f;
        // The pose circles at radius 5 and height 8, advancing 0.01 radians a frame, so a lap
        // takes about 628 frames. Followers thus receive a new target each time and never come to
        // rest; the car gets the same point at ground level.
        var pose = new Vector3(MathF.Sin(t) * 5, 8, MathF.Cos(t) * 5);
        foreach (var d in remoteDrones) d.SetNetworkPose(pose, Quaternion.Identity);
        remoteCar?.SetNetworkPose(new Vector3(pose.X, 0, pose.Z), Quaternion.Identity);
        host.Step(TimeSpan.FromTicks(TimeSpan.TicksPerSecond / 60));
        TimeScheduler.Update();
    }

    void Frame() => GadgetFrame();

    sealed class Bot : IAiController
    {
        public bool IsLive => true;

        public void DestroyController() { }

        public void DestroyObject() { }
    }
}
