using System.Numerics;
using Kestrune.Battle;
using Kestrune.Crafts;
using Kestrune.Engine;
using Kestrune.Engine.Rendering;
using Kestrune.Protocol.Game;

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

    public static CraftGrenade Build()
    {
        var eye = CraftStage.LightAndCamera(new Color(0.55f, 0.55f, 0.55f), Quat.Euler(50f, -30f, 0f), 0.6f, new Color(0.05f, 0.05f, 0.12f));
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

        CraftStage.Table(static r =>
        {
            if (r is GrenadeCraftData g)
            {
                g.range = 4;
                g.bulletSpeed = FlightTime;
                g.limitDistance = 8;
                g.clipSize = g.ammoSize = 3;
                g.raycastLayerMask = new CraftLayerMask("Default");
            }
        });
        CraftStage.EffectsAndSilence();

        var grenade = CraftStage.Craft<CraftGrenade>(CRAFT_ID.GRENADE, null);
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
}
