using System.Numerics;
using Kestrune.Crafts;
using Kestrune.Engine;
using Kestrune.Engine.Content;
using Kestrune.Engine.Rendering;
using Kestrune.Protocol.Game;
using Object = Kestrune.Engine.Object;

namespace Kestrune.RenderTests.Crafts;

/// <summary>
/// An enemy's mine laid on a grey floor, seen from above as another client sees it (the armed model and the
/// enemy ring), with the jump shoes' landing marker beside it. Built the same way in the picture taker and in
/// the test that works out where they land on screen.
/// </summary>
internal static class GadgetShot
{
    public const string Scenario = "gadget-mine";
    public static readonly Vector3 Mine = new(-2.5f, 0.01f, 0);
    public static readonly Vector3 Landing = new(3f, 0.01f, 0);
    public const float MineRange = 2f, LandingRange = 1.5f;

    public static void Build()
    {
        RenderSettings.Reset();
        RenderSettings.ambientLight = new Color(0.5f, 0.5f, 0.5f);
        var sun = new GameObject("Sun");
        sun.AddComponent<Light>().intensity = 1f;
        sun.transform.rotation = Quat.Euler(60f, 20f, 0f);
        var eye = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        var camera = eye.AddComponent<Camera>();
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = new Color(0.1f, 0.1f, 0.1f);
        camera.fieldOfView = 50f;
        eye.transform.SetPositionAndRotation(new Vector3(0, 10, -4), Quat.LookRotation(new Vector3(0, -10, 4)));
        var floor = Primitive.Create(PrimitiveType.Cube, "Floor", new Vector3(0, -0.5f, 0), new Color(0.5f, 0.5f, 0.5f));
        floor.transform.localScale = new Vector3(30, 1, 30);

        var table = new CraftTable();
        foreach (var (id, type) in CraftRecordTypes.Order)
        {
            var r = (CommonCraftInitData)Activator.CreateInstance(type)!;
            r.craftID = id;
            if (r is ExplosionMineCraftData m) m.bombRange = MineRange;
            if (r is JumpShoseCraftData j) j.bombRange = LandingRange;
            table.records.Add(r);
        }
        new GameObject("CraftSettingsManager").AddComponent<CraftSettingsManager>().SetTable(table);
        CraftTemplates.Register();

        var mine = Object.Instantiate(Resources.Load<GameObject>(CraftTemplates.BattlePrefix + CRAFT_ID.EXPLOSION_MINE)!).GetComponent<CraftExplosionMine>()!;
        mine.gameObject.SetActive(true);
        mine.Initialize(null, CRAFT_ID.EXPLOSION_MINE, 1);
        mine.transform.position = Mine;
        mine.ShowEnemyMineRange(true);

        var shoes = Object.Instantiate(Resources.Load<GameObject>(CraftTemplates.BattlePrefix + CRAFT_ID.JUMP_SHOES)!).GetComponent<CraftJumpShose>()!;
        shoes.gameObject.SetActive(true);
        shoes.Initialize(null, CRAFT_ID.JUMP_SHOES, 1);
        var marker = shoes.landingMarker!;
        marker.transform.SetParent(null, true);
        marker.transform.position = Landing;
        marker.SetActive(true);
    }
}
