/*
 * Draws the aiming marks in a real window, takes screenshots and counts pixels of the expected
 * hues at places worked out from the camera. Stage builds the camera and puts a small World
 * holding one player into CrossHairWorld.Current; Shoot advances the host by a number of frames
 * and returns the last one as a Picture. The time step is fixed, so a number of frames stands for
 * a set length of aiming time. CrossHairWorld.Current and RenderSettings are shared with other
 * tests, so Dispose puts them back.
 */
using System.Collections;
using System.Numerics;
using Kestrune.Characters;
using Kestrune.Crafts;
using Kestrune.Effects;
using Kestrune.Engine;
using Kestrune.Engine.Physics;
using Kestrune.Engine.Raylib;
using Kestrune.Engine.Rendering;
using Kestrune.Protocol.Game;
using Physics = Kestrune.Engine.Physics.Physics;

namespace Kestrune.RenderTests.Effects;

/// <summary>
/// The crosshairs and guides as the window draws them: the bow's ring filling over its 2 s charge and turning to
/// the hit-able hue over a dummy at full charge, and a grenade's dotted arc with its landing cursor. A camera at
/// (0, 1, 0) looks along +Z over a dark sky; the dummy stands 10 ahead.
/// </summary>
[Collection(InProcess.Name)]
public sealed class CrossHairRenderTests : IDisposable
{
    /// <summary>
    /// Dark enough to fail all four hue tests below, so bare sky is never counted as part of a
    /// mark.
    /// </summary>
    static readonly Color Sky = new(0.02f, 0.02f, 0.08f);
    readonly List<string> files = [];
    /// <summary>
    /// Taken when the test object is built, before Stage replaces the current world, so Dispose can
    /// put it back.
    /// </summary>
    readonly ICrossHairWorld previous = CrossHairWorld.Current;

    public CrossHairRenderTests() => RenderSettings.Reset();

    public void Dispose()
    {
        CrossHairWorld.Current = previous;
        // File.Delete accepts a missing file, so a path whose screenshot was never written does no
        // harm here.
        foreach (var f in files) File.Delete(f);
        RenderSettings.Reset();
    }

    static DesktopHost Host(string title) => new(new DesktopHostOptions { FixedTimeStep = true, VSync = false, Title = title });

    /// <summary>
    /// Advances exactly the given number of frames, the last of them being the one captured: 60
    /// means 59 plain steps and one with the shot, and 1 skips the loop.
    /// </summary>
    Picture Shoot(DesktopHost host, int frames)
    {
        string path = Path.Combine(Path.GetTempPath(), $"kestrune-crosshair-{Guid.NewGuid():N}.png");
        // Noted before the frames run, so the file is deleted even if a later step throws.
        files.Add(path);
        for (int i = 1; i < frames; i++) host.Step();
        host.StepAndShoot(path);
        return new Picture(File.ReadAllBytes(path));
    }

    /// <summary>
    /// A player who is alive, visible, aiming and able to see everything. The rotate methods do
    /// nothing, so aiming code cannot turn the view between shots.
    /// </summary>
    sealed class Me(GameObject go) : ICrossHairPlayer
    {
        public GameObject gameObject => go;
        public Vector3 AutoTargetPosition => go.transform.position;
        public bool IsLocalPlayer => true;
        public bool IsInvisible => false;
        public bool IsAlive => true;
        public bool IsInvincible => false;
        public int teamIdx => 0;
        public PlayerState State => PlayerState.Stand;
        public bool IsAiming => true;
        public CraftBase? CurrentCraft => null;
        public Vector3 Position => go.transform.position;
        public Quaternion Rotation => go.transform.rotation;
        public bool CanSee(ICrossHairTarget target) => true;
        public void RotateX(float degrees) { }
        public void RotateY(float degrees) { }
        public void CancelAim() { }
        public IReadOnlyList<CRAFT_ID> CraftSlots => [];
        public CRAFT_ID MineCraftID => CRAFT_ID.NONE;
    }

    /// <summary>
    /// A battle with no other players. TargetOf always gives null, so the dummy is never presented
    /// as a player.
    /// </summary>
    sealed class World(Camera camera, ICrossHairPlayer me) : ICrossHairWorld
    {
        public bool HasBattle => true;
        public ICrossHairPlayer? LocalPlayer => me;
        public int PlayerCount => 0;
        public ICrossHairTarget? PlayerAt(int index) => null;
        public ICrossHairTarget? TargetOf(GameObject target) => null;
        public bool IsTeamBattle => false;
        public bool IsObserver => false;
        public Camera? Camera => camera;
        public Camera? MainCamera => camera;
        public Transform? CameraRig => camera.transform;
        public float MiniMapHeight => 0;
    }

    /// <summary>A bow whose ray test is a plain ray from the eye.</summary>
    sealed class EyeBow : CraftBase
    {
        /// <summary>
        /// The ray reaches 100 units, far past the dummy at 10.
        /// </summary>
        public override bool CraftHitTest(Vector3 from, Vector3 direction, out RaycastHit hit) => Physics.Raycast(from, direction, out hit, 100f);
    }

    /// <summary>
    /// Called after the host is created and before any crosshair is built, since it sets the world
    /// that the crosshairs look up.
    /// </summary>
    static Camera Stage()
    {
        RenderSettings.ambientLight = new Color(0.6f, 0.6f, 0.6f);
        var go = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        go.transform.position = new Vector3(0, 1, 0);
        var camera = go.AddComponent<Camera>();
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = Sky;
        CrossHairWorld.Current = new World(camera, new Me(new GameObject("me")));
        return camera;
    }

    /// <summary>
    /// Needs blue above 0.6 while HitHue needs it below 0.4, so no pixel can count as both.
    /// </summary>
    static bool Charged(Color c) => c.b > 0.6f && c.g > 0.5f && c.r < 0.75f;

    static bool HitHue(Color c) => c.r > 0.6f && c.g < 0.4f && c.b < 0.4f;

    /// <summary>Of 120 points around the ring's band (33 px from its centre), how many show the test's colour.</summary>
    static int Lit(Picture p, Vector2 centre, Func<Color, bool> test)
    {
        // The points lie 3 degrees apart, starting to the right of the centre, so a half-filled
        // ring should light about 60 of them.
        int n = 0;
        for (int i = 0; i < 120; i++)
        {
            float a = i * MathF.Tau / 120f;
            if (test(p.AtScreen(centre.X + 33f * MathF.Cos(a), centre.Y + 33f * MathF.Sin(a)))) n++;
        }
        return n;
    }

    [DisplayFact]
    public void The_bow_ring_fills_in_two_seconds_and_turns_hit_able_over_the_dummy()
    {
        using var host = Host("Bow crosshair test");
        var camera = Stage();
        var dummy = Primitive.Create(PrimitiveType.Cube, "Dummy");
        dummy.tag = "Enemy";
        dummy.transform.position = new Vector3(0, 1, 10);
        dummy.transform.localScale = new Vector3(1.5f, 2f, 1f);
        // Unlit grey of 0.3 passes neither hue test, so the points counted over the dummy come
        // from the crosshair.
        dummy.GetComponent<MeshRenderer>()!.sharedMaterial = new Material(Shader.unlit) { color = new Color(0.3f, 0.3f, 0.3f) };
        dummy.AddComponent<BoxCollider>();
        // Hands the new position and size to the physics side, so that the ray test meets the
        // dummy where it is drawn.
        Physics.SyncTransforms();
        var hairs = new GameObject("CrossHairController").AddComponent<CrossHairController>();
        var go = new GameObject(nameof(CrossHairPrefab.CrossHairBow));
        CrossHairTemplates.Build(go.name, go);
        var bow = go.GetComponent<CrossHairBow>()!;
        hairs.Add(CrossHairPrefab.CrossHairBow, bow);
        var craft = new GameObject("bow").AddComponent<EyeBow>();
        // Puts the craft at the camera, so its ray runs along the line of sight.
        craft.transform.position = camera.transform.position;
        bow.SetCraft(craft);
        bow.SetAimTime(2f, 0f);
        go.SetActive(true);
        Shoot(host, 2);

        bow.StartAim();
        var centre = bow.GetAimPointInScreen();
        var start = Shoot(host, 1);
        // Together with the first shot this makes 61 frames of charge, about 1.02 of the 2 seconds
        // and so about 61 of the 120 points. The next shot brings it to 124 frames, four past the
        // 120 that fill the ring.
        var half = Shoot(host, 60);
        var full = Shoot(host, 63);   // the target is checked in the frame after the charge is full

        // The ring is sampled around this point, so a wrong centre would spoil the counts that
        // follow.
        Assert.Equal(new Vector2(640, 360), centre);
        // One frame is 1/120 of the charge, which is about one point of the ring.
        Assert.InRange(Lit(start, centre, Charged) + Lit(start, centre, HitHue), 0, 2);   // one frame of charge at most
        Assert.True(Lit(half, centre, Charged) is >= 50 and <= 70, $"half: {Lit(half, centre, Charged)} lit, right of the ring {half.AtScreen(centre.X + 33, centre.Y)}, left {half.AtScreen(centre.X - 33, centre.Y)}");
        Assert.Equal(0, Lit(half, centre, HitHue));
        // 114 of 120 points is 95 percent, which allows for a few points missed at the edges.
        Assert.True(Lit(full, centre, HitHue) >= 114, $"full: {Lit(full, centre, HitHue)} lit in the hit hue, {full.AtScreen(centre.X + 33, centre.Y)}");   // full, and in the hit-able hue over the dummy
        Assert.True(HitHue(full.AtScreen(centre.X, centre.Y)), $"centre dot {full.AtScreen(centre.X, centre.Y)}");
    }

    [DisplayFact]
    public void A_grenade_arc_draws_its_dotted_line_along_the_path_and_the_cursor_where_it_lands()
    {
        using var host = Host("Grenade guide test");
        var camera = Stage();
        // Raised, pulled back and tilted down, so that both the arc and its landing place are in
        // view.
        camera.transform.position = new Vector3(0, 6, -4);
        camera.transform.rotation = Quat.Euler(35f, 0f, 0f);
        var floor = Primitive.Create(PrimitiveType.Cube, "Floor");
        // The cube is 1 high and centred at -0.5, so its top lies at height 0; it reaches from -10
        // to 30 along Z, past the 12 units of the throw.
        floor.transform.position = new Vector3(0, -0.5f, 10);
        floor.transform.localScale = new Vector3(40, 1, 40);
        floor.GetComponent<MeshRenderer>()!.sharedMaterial = new Material(Shader.unlit) { color = new Color(0.12f, 0.12f, 0.14f) };
        floor.AddComponent<BoxCollider>();
        Physics.SyncTransforms();
        var effects = new GameObject("EffectManager").AddComponent<EffectManager>();
        Run(effects.Initialize());
        var guide = effects.Instantiate<ParabolaAimSystemBound>(AimGuideTemplates.Grenade)!;
        guide.powerTable = [ParabolaAimSystemEx.CalculatePowerFromRange(12f)];
        // The launch pose follows the aim: a hand at (0, 1.5, 0) turning a little each frame, as a mouse would.
        float yaw = 0;
        // The pose is passed as functions, so changing yaw later turns the arc without another
        // call to Play.
        guide.Play(() => new Vector3(0, 1.5f, 0), () => Quat.Euler(-30f, yaw, 0f), 1f, Physics.DefaultRaycastLayers);
        Shoot(host, 2);
        yaw = 5f;
        var image = Shoot(host, 3);

        // Read after the screenshot, so the points belong to the arc with the 5 degree turn.
        var path = guide.vertexList;
        Assert.True(path.Count > 10, $"{path.Count} points");
        for (int k = 1; k <= 8; k++)
        {
            // Spreads eight samples along the path and leaves out both ends. With 29 points the
            // indexes are 3, 6, 9 and so on up to 24.
            var at = camera.WorldToScreenPoint(path[k * (path.Count - 2) / 9]);
            // Screen points count upward from the bottom and picture rows downward from the top,
            // so the row is flipped: in a picture 720 high, 200 becomes 519.
            int x = (int)at.X, y = image.Height - 1 - (int)at.Y;
            Assert.True(image.CountNear(x - 4, y - 4, 9, 9, Line) > 0, $"no line within 4 px of path point {k} at {at}");
        }
        var land = camera.WorldToScreenPoint(guide.aimPoint);
        int lx = (int)land.X, ly = image.Height - 1 - (int)land.Y;
        Assert.True(image.CountNear(lx - 25, ly - 25, 51, 51, CursorHue) >= 20, $"no cursor at the landing point {land}");
        // A box of the same size 120 pixels to the right must be empty, which shows that the hue
        // comes from the cursor and not from the floor.
        Assert.Equal(0, image.CountNear(lx + 120, ly - 25, 51, 51, CursorHue));
    }

    /// <summary>
    /// This test and CursorHue both reject the dark floor and the sky, whose channels stay at or
    /// below 0.14.
    /// </summary>
    static bool Line(Color c) => c.r > 0.6f && c.g > 0.55f && c.b < c.r * 0.8f;

    static bool CursorHue(Color c) => c.g > 0.45f && c.b > 0.4f && c.r < c.g * 0.7f;

    /// <summary>
    /// Runs a coroutine to its end at once, going into nested ones first. Other yielded values,
    /// such as waits, are passed over, so no frame is drawn meanwhile.
    /// </summary>
    static void Run(IEnumerator routine)
    {
        while (routine.MoveNext())
            if (routine.Current is IEnumerator inner) Run(inner);
    }
}
