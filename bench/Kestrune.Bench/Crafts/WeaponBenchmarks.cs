/*
 * Measures one frame of three weapon effects that are kept going indefinitely: flame throwers, gas
 * clouds and light balls. Setup fills the craft table, starts the effect manager and the battle,
 * registers the craft templates, and then places three groups of owners whose weapons are started
 * directly instead of through input. After 240 frames it counts what is alive and refuses to
 * measure a lighter scene. Each frame advances the host, the state machines and the scheduler in
 * that order.
 */
using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kestrune.Battle;
using Kestrune.Crafts;
using Kestrune.Effects;
using Kestrune.Engine;
using Kestrune.Engine.Hosting;
using Kestrune.Framework;
using Kestrune.Protocol.Game;
using Kestrune.TestSupport;

namespace Kestrune.Bench.Crafts;

/// <summary>
/// One frame of the weapon crafts' steady state: 10 players flaming (their shooters at 40 flames a second,
/// about 40 in the air each), 30 gas clouds lingering and 20 light balls testing for players. The goal is
/// under 1 ms and nothing allocated per frame.
/// </summary>
[MemoryDiagnoser]
public class WeaponBenchmarks
{
    HeadlessHost host = null!;

    /// <summary>
    /// Swallows the sounds, so that playback adds nothing to the measured frame.
    /// </summary>
    sealed class Silent : ICraftSounds
    {
        public void Play2D(string group) { }

        public void PlayAt(string group, Vector3 position) { }
    }

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        TimeScheduler.Clear();
        BattleLayers.Apply();
        var table = new CraftTable();
        foreach (var (id, type) in CraftRecordTypes.Order)
        {
            var r = (CommonCraftInitData)Activator.CreateInstance(type)!;
            r.craftID = id;
            // Sets just the values these weapons need here. The lifetimes of 1e6 keep clouds and
            // light balls from expiring, and ammoSize 30 is what gives the gas weapon the 30
            // bullets that the final check expects.
            switch (r)
            {
                case FlameThrowerCraftData f:
                    f.range = 6;
                    f.wormUptTime = 0.1f;
                    f.craftAnimationID = CRAFT_ANIMATION_ID.FLAME_THROWER;
                    break;
                case FlammableGasCraftData g:
                    g.ammoSize = 30;
                    g.range = 3;
                    g.limitDistance = 6;
                    g.bulletSpeed = 0.3f;
                    g.bulletLifeTime = 1e6f;
                    g.parabolaAimSystemName = AimGuideTemplates.Gas;
                    break;
                case TaserGunCraftData t:
                    t.holdingTime = 1e6f;
                    t.limitDistance = 2.5f;
                    t.decalEffectName = "FX_LightBall";
                    break;
            }
            table.records.Add(r);
        }
        new GameObject("CraftSettingsManager").AddComponent<CraftSettingsManager>().SetTable(table);
        var effects = new GameObject("EffectManager").AddComponent<EffectManager>();
        // Initialization is a coroutine and is run to its end here, so the manager is ready before
        // BattleParts hands it out.
        Run(effects.Initialize());
        BattleParts.Effects = () => effects;
        CraftSounds.Current = new Silent();
        NetBattle.Close();
        NetBattleRoom.StartLocalPlay();
        new GameObject("BattleManager").AddComponent<BattleManager>();
        // Must come before the first call of Craft, which loads its prefab by name.
        CraftTemplates.Register();

        for (int p = 0; p < 10; p++)
        {
            // The flaming players stand 3 apart along x at z 0, while the gas and light ball
            // owners are at z 40 and -40, keeping the three groups away from one another.
            var owner = Owner(20 + p, local: false, new Vector3(p * 3, 0, 0));
            var f = Craft<CraftFlameThrower>(owner, CRAFT_ID.FLAME_THROWER);
            f.LinkToOwner(owner);
            f.flameParticleShooter!.rate = 40;
            f.flameParticleShooter.Start();
            owner.current = f;
            owner.aiming = true;
        }
        var pyro = Owner(1, local: true, new Vector3(0, 0, 40));
        var gas = Craft<CraftFlammableGas>(pyro, CRAFT_ID.FLAMMABLE_GAS);
        for (int i = 0; i < gas.bulletList.Count; i++)
            gas.bulletList[i].Fire(new Vector3(i * 2 - 30, 1, 40), Quaternion.Identity);
        var zapper = Owner(2, local: true, new Vector3(0, 0, -40));
        var balls = Craft<CraftLightBall>(zapper, CRAFT_ID.LIGHT_BALL);
        for (int i = 0; i < 20; i++) balls.PlayLightBallEffect(new Vector3(i * 4 - 40, 0, -40));
        for (int i = 0; i < 240; i++) Frame();
        // the measured state must hold, or the figure would be of something lighter
        int flaming = Kestrune.Engine.Object.FindObjectsOfType<CraftFlameThrower>().Count(f => f.isFlaming);
        int flames = Kestrune.Engine.Object.FindObjectsOfType<ParticleShooterItem>().Count(i => i.gameObject.activeInHierarchy);
        int clouds = gas.bulletList.Count(b => b.gasEffect_out is { activeSelf: true });
        // At 40 flames a second about 400 should be in the air; the limit of 300 tolerates
        // fluctuation but catches shooters that have stopped. The other three counts must match
        // exactly.
        if (flaming != 10 || flames < 300 || clouds != 30 || balls._lightBallList.Count != 20)
            throw new InvalidOperationException($"not in the steady state: {flaming} flaming, {flames} flames, {clouds} clouds, {balls._lightBallList.Count} balls");
    }


    static ArmedStandInOwner Owner(int id, bool local, Vector3 at)
    {
        var owner = new GameObject("player" + id).AddComponent<ArmedStandInOwner>();
        owner.id = id;
        owner.local = local;
        owner.transform.position = at;
        return owner;
    }

    /// <summary>
    /// Instantiates the battle prefab of the craft and activates it before Initialize. It throws if
    /// the prefab or the component T is missing, so id and T must belong together.
    /// </summary>
    static T Craft<T>(ArmedStandInOwner owner, CRAFT_ID id) where T : CraftBase
    {
        var go = Kestrune.Engine.Object.Instantiate(Kestrune.Engine.Content.Resources.Load<GameObject>(CraftTemplates.BattlePrefix + id)!);
        go.SetActive(true);
        var craft = go.GetComponent<T>()!;
        craft.Initialize(owner, id, 1);
        owner.Crafts.Add(craft);
        return craft;
    }

    /// <summary>
    /// Runs a coroutine synchronously, going depth first into nested enumerators and ignoring
    /// anything else it yields. No frame passes meanwhile, so a routine that waits for a later
    /// frame by looping would never finish.
    /// </summary>
    static void Run(IEnumerator routine)
    {
        while (routine.MoveNext())
            if (routine.Current is IEnumerator inner) Run(inner);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Clears the static state that Setup pointed at this host's objects before the host itself
        // goes away.
        TimeScheduler.Clear();
        CraftSounds.Current = CraftSounds.Default;
        BattleParts.Reset();
        host.Dispose();
    }

    [Benchmark]
    public void WeaponFrame() => Frame();

    void Frame()
    {
        host.Step(HeadlessHost.DefaultFrameDelta);
        StateMachineManager.Update();
        TimeScheduler.Update();
    }
}
