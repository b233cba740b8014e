using System.Collections;
using System.Numerics;
using Kestrune.Battle;
using Kestrune.Crafts;
using Kestrune.Effects;
using Kestrune.Engine;
using Kestrune.Engine.Content;
using Kestrune.Engine.Rendering;
using Kestrune.Framework;
using Kestrune.Protocol.Game;
using Object = Kestrune.Engine.Object;

namespace Kestrune.RenderTests.Crafts;

/// <summary>
/// A grenade replayed as another player's throw is drawn: from (0, 1.5, 0) along +Z, tilted 45 degrees up,
/// over a grey floor, seen from the side; its Explosion event arrives when the flight ends and flashes at the
/// landing point. Built the same way in the picture taker and in the test that projects the points.
/// </summary>
internal static class GrenadeThrowShot
{
    public const string Scenario = "grenade-throw";
    public static readonly Vector3 From = new(0, 1.5f, 0);
    public const float FlightTime = 1.5f;

    sealed class Silent : ICraftSounds
    {
        public void Play2D(string group) { }

        public void PlayAt(string group, Vector3 position) { }
    }

    public static CraftGrenade Build()
    {
        RenderSettings.Reset();
        RenderSettings.ambientLight = new Color(0.55f, 0.55f, 0.55f);
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.transform.rotation = Quat.Euler(50f, -30f, 0f);
        sun.intensity = 0.6f;
        var eye = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        var camera = eye.AddComponent<Camera>();
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = new Color(0.05f, 0.05f, 0.12f);
        eye.transform.position = new Vector3(14, 3, 5);
        eye.transform.rotation = Quat.LookRotation(new Vector3(0, 1.5f, 5) - eye.transform.position);
        var floor = new GameObject("Floor");
        floor.transform.position = new Vector3(0, -0.5f, 5);
        floor.AddComponent<Kestrune.Engine.Physics.BoxCollider>().size = new Vector3(20, 1, 40);
        var look = Primitive.Create(PrimitiveType.Cube, "look");
        look.transform.SetParent(floor.transform, false);
        look.transform.localScale = new Vector3(20, 1, 40);
        look.GetComponent<MeshRenderer>()!.sharedMaterial = new Material(Shader.lit) { color = new Color(0.5f, 0.5f, 0.5f) };
        BattleLayers.Apply();
        Kestrune.Engine.Physics.Physics.SyncTransforms();

        var table = new CraftTable();
        foreach (var (id, type) in CraftRecordTypes.Order)
        {
            var r = (CommonCraftInitData)Activator.CreateInstance(type)!;
            r.craftID = id;
            if (r is GrenadeCraftData g)
            {
                g.range = 4;
                g.bulletSpeed = FlightTime;
                g.limitDistance = 8;
                g.clipSize = g.ammoSize = 3;
                g.raycastLayerMask = new CraftLayerMask("Default");
            }
            table.records.Add(r);
        }
        new GameObject("CraftSettingsManager").AddComponent<CraftSettingsManager>().SetTable(table);
        var effects = new GameObject("EffectManager").AddComponent<EffectManager>();
        Run(effects.Initialize());
        BattleParts.Effects = () => effects;
        CraftSounds.Current = new Silent();

        CraftTemplates.Register();
        var go = Object.Instantiate(Resources.Load<GameObject>(CraftTemplates.BattlePrefix + CRAFT_ID.GRENADE)!);
        go.SetActive(true);
        var grenade = go.GetComponent<CraftGrenade>()!;
        grenade.Initialize(null, CRAFT_ID.GRENADE, 1);
        grenade.OnNetworkMsgTaken(new CraftEventMessageGrenade(CRAFT_ID.GRENADE, eGrenadeEvent.Throw, 0, From, Quat.Euler(-45, 0, 0)));
        var landing = grenade.grenadeList[0].vertexList[^1];
        var blast = new GameObject("Relay").AddComponent<LateBlast>();
        blast.grenade = grenade;
        blast.at = landing;
        return grenade;
    }

    /// <summary>The thrower's Explosion event, arriving on game time as the flight ends (the picture taker's real clock runs ahead).</summary>
    sealed class LateBlast : MonoBehaviour
    {
        public CraftGrenade? grenade;
        public Vector3 at;

        public override void Update()
        {
            if (grenade is null || Time.timeSinceLevelLoad < FlightTime + 0.05f) return;
            grenade.OnNetworkMsgTaken(new CraftEventMessageGrenade(CRAFT_ID.GRENADE, eGrenadeEvent.Explosion, 0, at, Quaternion.Identity));
            grenade = null;
        }
    }

    static void Run(IEnumerator routine)
    {
        while (routine.MoveNext())
            if (routine.Current is IEnumerator inner) Run(inner);
    }
}
