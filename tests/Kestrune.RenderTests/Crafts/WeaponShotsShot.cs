using System.Numerics;
using Kestrune.Battle;
using Kestrune.Crafts;
using Kestrune.Engine;
using Kestrune.Engine.Rendering;
using Kestrune.Framework;
using Kestrune.Protocol.Game;
using Kestrune.TestSupport;
using Object = Kestrune.Engine.Object;

namespace Kestrune.RenderTests.Crafts;

/// <summary>
/// Three weapons in three lanes, each fired along +X from x = -3 and seen from the front: at the top a bow
/// shot's trail, in the middle a flame thrower flaming, at the bottom a wire hook pulling its victim in from
/// x = 3. Every step runs on game time (no warm-up, no grab wait), so the picture taker and the test that
/// projects the points see the same frame. Built the same way in both.
/// </summary>
internal static class WeaponShotsShot
{
    public const string Scenario = "weapon-shots";
    /// <summary>The frame of the picture: the hook is half-way through its pull, the bow's trail (shot at <see cref="BowShotTime"/>) still shows.</summary>
    public const int Frames = 110;
    public const float BowShotTime = 1.7f;
    public const float FlameRange = 5f;

    public static readonly Vector3 BowFrom = new(-2.7f, 5.7f, 0), BowTo = new(3f, 5.7f, 0);
    public static readonly Vector3 FlamerAt = new(-3, 2.5f, 0), HookerAt = new(-3, 0, 0), VictimAt = new(3, 0, 0);
    /// <summary>Where the flame thrower's nozzle sits on its owner.</summary>
    public static readonly Vector3 Nozzle = new(0, 1.2f, 0.3f);

    public static readonly Color Sky = new(0.05f, 0.05f, 0.12f);

    public sealed class Scene
    {
        public required CraftBow Bow;
        public required CraftFlameThrower Flamer;
        public required CraftWirehook Hook;
        public required ArmedStandInOwner Victim;
    }

    public static Scene Build()
    {
        var eye = CraftStage.LightAndCamera(new Color(0.55f, 0.55f, 0.55f), Quat.Euler(50f, -30f, 0f), 0.6f, Sky);
        eye.transform.position = new Vector3(0, 3.4f, -6.5f);
        eye.transform.rotation = Quat.LookRotation(Vector3.UnitZ);
        BattleLayers.Apply();

        CraftStage.Table(static r =>
        {
            switch (r)
            {
                case FlameThrowerCraftData f:
                    f.range = FlameRange;
                    f.wormUptTime = 0;
                    f.gas = 1000;
                    f.craftAnimationID = CRAFT_ANIMATION_ID.FLAME_THROWER;
                    break;
                case WirehookCraftData h:
                    h.range = 10;
                    h.throwTime = 0.4f;
                    h.grabTime = 0;
                    h.pullTime = 1.5f;
                    h.pullToDis = 1.5f;
                    break;
            }
        });
        CraftStage.EffectsAndSilence();
        // the game's root pumps these each frame; this scene has none
        new GameObject("Pump").AddComponent<Pump>();

        var archer = Owner("archer", new Vector3(-3, 4.5f, 0));
        var bow = Craft<CraftBow>(archer, CRAFT_ID.BOW);
        bow.LinkToOwner(archer);

        var pyro = Owner("pyro", FlamerAt);
        var flamer = Craft<CraftFlameThrower>(pyro, CRAFT_ID.FLAME_THROWER);
        flamer.LinkToOwner(pyro);
        flamer.transformShot!.localPosition = Nozzle;
        pyro.current = flamer;
        pyro.aiming = true;

        var hooker = Owner("hooker", HookerAt);
        hooker.local = true;
        var hook = Craft<CraftWirehook>(hooker, CRAFT_ID.WIRE_HOOK);
        var victim = Owner("victim", VictimAt);
        var body = new GameObject("body") { tag = BattleLayers.TagEnemy, layer = BattleLayers.RemoteHit };
        body.transform.SetParent(victim.transform, false);
        body.transform.localPosition = new Vector3(0, 0.8f, 0);
        body.AddComponent<Kestrune.Engine.Physics.BoxCollider>().size = new Vector3(0.8f, 1.6f, 0.8f);
        var look = Primitive.Create(PrimitiveType.Cube, "look");
        foreach (var c in look.GetComponents<Kestrune.Engine.Physics.Collider>()) Object.DestroyImmediate(c);
        look.GetComponent<MeshRenderer>()!.sharedMaterial = new Material(Shader.lit) { color = new Color(0.2f, 0.7f, 0.6f) };
        look.transform.localScale = new Vector3(0.8f, 1.6f, 0.8f);
        look.transform.SetParent(body.transform, false);
        var grip = new GameObject("catch");
        grip.transform.SetParent(victim.transform, false);
        grip.transform.localPosition = new Vector3(0, 1.2f, 0);
        victim.catchPoint = grip.transform;
        Kestrune.Engine.Physics.Physics.SyncTransforms();
        hook.OnStartShooting();

        new GameObject("Archer").AddComponent<LateShot>().bow = bow;
        return new Scene { Bow = bow, Flamer = flamer, Hook = hook, Victim = victim };
    }

    static ArmedStandInOwner Owner(string name, Vector3 at)
    {
        var owner = new GameObject(name).AddComponent<ArmedStandInOwner>();
        owner.id = owner.GetInstanceID();
        owner.transform.SetPositionAndRotation(at, Quat.LookRotation(Vector3.UnitX));
        // the bones the crafts hang their pieces on, at chest height
        foreach (var bone in new[] { WEAPON_DUMMY_TYPE.dummy_bow, WEAPON_DUMMY_TYPE.dummy_bow_quiver, WEAPON_DUMMY_TYPE.dummy_flamethrower, WEAPON_DUMMY_TYPE.dummy_wirehook })
        {
            var b = new GameObject(bone.ToString());
            b.transform.SetParent(owner.transform, false);
            b.transform.localPosition = new Vector3(0, 1.2f, 0);
        }
        return owner;
    }

    static T Craft<T>(ArmedStandInOwner owner, CRAFT_ID id) where T : CraftBase
    {
        var craft = CraftStage.Craft<T>(id, owner);
        owner.Crafts.Add(craft);
        return craft;
    }

    /// <summary>The game root's per-frame pumps: the craft state machines, then the scheduler.</summary>
    sealed class Pump : MonoBehaviour
    {
        public override void Update()
        {
            StateMachineManager.Update();
            TimeScheduler.Update();
        }
    }

    /// <summary>The archer's shot as another client draws it, on game time shortly before the picture.</summary>
    sealed class LateShot : MonoBehaviour
    {
        public CraftBow? bow;

        public override void Update()
        {
            if (bow is null || Time.timeSinceLevelLoad < BowShotTime) return;
            bow.ShowFireEffect(BowFrom, BowTo);
            bow = null;
        }
    }
}
