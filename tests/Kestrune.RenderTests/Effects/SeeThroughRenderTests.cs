/*
 * Draws one small scene twice in the same host, first with an enemy mine's range disc shown and
 * then with it hidden, and compares the colours at chosen world points. The scene is a grey floor,
 * a blue box as the body and a mine at the origin, instantiated from the craft templates after a
 * settings table built here is in place. Shared render settings are reset before and after each
 * case, and the pictures are deleted at the end.
 */
using System.Numerics;
using Kestrune.Crafts;
using Kestrune.Engine;
using Kestrune.Engine.Content;
using Kestrune.Engine.Raylib;
using Kestrune.Engine.Rendering;
using Kestrune.Protocol.Game;
using Object = Kestrune.Engine.Object;

namespace Kestrune.RenderTests.Effects;

/// <summary>
/// An enemy's armed mine with its see-through range disc, a body standing on the disc beyond it, seen from
/// above and in front: the disc tints the floor, but neither the mine's top nor the body's legs above the
/// ankles, at every blast range the mines have.
/// </summary>
[Collection(InProcess.Name)]
public sealed class SeeThroughRenderTests : IDisposable
{
    static readonly Color Body = new(0.1f, 0.3f, 0.9f);
    static readonly Color Floor = new(0.5f, 0.5f, 0.5f);

    readonly List<string> files = [];

    public SeeThroughRenderTests() => RenderSettings.Reset();

    public void Dispose()
    {
        foreach (var f in files) File.Delete(f);
        RenderSettings.Reset();
    }

    static void Block(Vector3 at, Vector3 scale, Color colour)
    {
        var go = Primitive.Create(PrimitiveType.Cube, "block");
        go.transform.position = at;
        go.transform.localScale = scale;
        go.GetComponent<MeshRenderer>()!.sharedMaterial = new Material(Shader.unlit) { color = colour };
    }

    Picture Shoot(DesktopHost host)
    {
        string path = Path.Combine(Path.GetTempPath(), $"kestrune-seethrough-{Guid.NewGuid():N}.png");
        // Listed before anything is drawn, so Dispose deletes the picture even if a later step
        // throws; File.Delete accepts a file that was not written.
        files.Add(path);
        // One frame runs between the caller's change to the scene and the frame that is captured.
        host.Step();
        host.StepAndShoot(path);
        return new Picture(File.ReadAllBytes(path));
    }

    /// <summary>
    /// Each channel must lie strictly within the tolerance; a large error in one is not averaged
    /// away by the others.
    /// </summary>
    static bool Near(Color seen, Color expected, float within) =>
        MathF.Abs(seen.r - expected.r) < within && MathF.Abs(seen.g - expected.g) < within && MathF.Abs(seen.b - expected.b) < within;

    [DisplayTheory]
    [InlineData(2f)]
    [InlineData(4f)]
    [InlineData(5f)]
    public void A_mine_s_range_disc_tints_the_floor_but_not_the_mine_s_top_nor_a_body_standing_on_it(float range)
    {
        using var host = new DesktopHost(new DesktopHostOptions { FixedTimeStep = true, VSync = false, Title = "See-through test" });
        var eye = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        eye.transform.position = new Vector3(0, 2.5f, -3f);
        eye.transform.LookAt(new Vector3(0, 0, 0.5f));
        var camera = eye.AddComponent<Camera>();
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = Color.black;
        // Centred at -0.5 and 1 high, so the floor's surface lies at height 0.
        Block(new Vector3(0, -0.5f, 0), new Vector3(30, 1, 30), Floor);
        // The box stands on the floor, and its front face is at z = 1.2 - 0.25 = 0.95, where the
        // leg points below are sampled.
        Block(new Vector3(0, 1f, 1.2f), new Vector3(0.5f, 2f, 0.5f), Body);

        var table = new CraftTable();
        foreach (var (id, type) in CraftRecordTypes.Order)
        {
            var r = (CommonCraftInitData)Activator.CreateInstance(type)!;
            r.craftID = id;
            // Only the mine's record takes the range under test; the other records keep their
            // defaults.
            if (r is ExplosionMineCraftData m) m.bombRange = range;
            table.records.Add(r);
        }
        new GameObject("CraftSettingsManager").AddComponent<CraftSettingsManager>().SetTable(table);
        CraftTemplates.Register();
        var mine = Object.Instantiate(Resources.Load<GameObject>(CraftTemplates.BattlePrefix + CRAFT_ID.EXPLOSION_MINE)!).GetComponent<CraftExplosionMine>()!;
        mine.gameObject.SetActive(true);
        mine.Initialize(null, CRAFT_ID.EXPLOSION_MINE, 1);
        mine.transform.position = Vector3.Zero;
        var model = mine.prefabs[0].transform;
        // Swaps the model's first child for its second by hand, so the armed look shows without
        // playing through the arming.
        model.GetChild(0).gameObject.SetActive(false);
        model.GetChild(1).gameObject.SetActive(true);
        mine.ShowEnemyMineRange(true);
        var shown = Shoot(host);
        mine.ShowEnemyMineRange(false);
        var hidden = Shoot(host);
        (Color With, Color Without) At(Vector3 world)
        {
            // The camera does not move between the two shots, so one projection serves both
            // pictures.
            var s = camera.WorldToScreenPoint(world);
            return (shown.AtScreen(s.X, s.Y), hidden.AtScreen(s.X, s.Y));
        }

        // This point is only 0.8 from the mine, close in even at the smallest range. The tint must
        // raise red and lower blue, so a mere change of brightness does not pass.
        var floor = At(new Vector3(-0.8f, 0f, 0f));
        Assert.True(floor.With.r > floor.Without.r + 0.1f && floor.With.b < floor.Without.b - 0.05f, $"the floor under the disc shows {floor.With}, untinted ({floor.Without})");
        var top = At(new Vector3(0f, 0.1f, 0f));
        Assert.True(Near(top.With, top.Without, 0.03f), $"the armed mine's top shows {top.With} under the disc, {top.Without} without it");
        foreach (float y in new[] { 0.12f, 0.2f, 0.35f, 1f })
        {
            // Compared with the box's own unlit colour, not the picture without the disc, so a
            // point that misses the box fails as well.
            var leg = At(new Vector3(0f, y, 0.95f));
            Assert.True(Near(leg.With, Body, 0.06f), $"the body's front at height {y} shows {leg.With}, not its own colour");
        }
    }
}
