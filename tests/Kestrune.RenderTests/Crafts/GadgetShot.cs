using System.Numerics;
using Kestrune.Crafts;
using Kestrune.Engine;
using Kestrune.Engine.Rendering;
using Kestrune.Protocol.Game;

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
        var camera = CraftStage.LightAndCamera(new Color(0.5f, 0.5f, 0.5f), Quat.Euler(60f, 20f, 0f), 1f, new Color(0.1f, 0.1f, 0.1f));
        camera.fieldOfView = 50f;
        camera.transform.SetPositionAndRotation(new Vector3(0, 10, -4), Quat.LookRotation(new Vector3(0, -10, 4)));
        var floor = Primitive.Create(PrimitiveType.Cube, "Floor", new Vector3(0, -0.5f, 0), new Color(0.5f, 0.5f, 0.5f));
        floor.transform.localScale = new Vector3(30, 1, 30);

        CraftStage.Table(static r =>
        {
            if (r is ExplosionMineCraftData m) m.bombRange = MineRange;
            if (r is JumpShoseCraftData j) j.bombRange = LandingRange;
        });

        var mine = CraftStage.Craft<CraftExplosionMine>(CRAFT_ID.EXPLOSION_MINE, null);
        mine.transform.position = Mine;
        mine.ShowEnemyMineRange(true);

        var shoes = CraftStage.Craft<CraftJumpShose>(CRAFT_ID.JUMP_SHOES, null);
        var marker = shoes.landingMarker!;
        marker.transform.SetParent(null, true);
        marker.transform.position = Landing;
        marker.SetActive(true);
    }
}
