/*
 * Judges rendered characters by the pixels of one screenshot per test. Each test opens a window
 * host, fills the settings table, sets light and camera, stands its players and runs 30 fixed
 * steps. It then projects world points or renderer bounds through the same camera and reads the
 * picture there. The scene is therefore still queried after the run, and the host must live to the
 * end of the test. Render and quality settings are static, so they are reset around each test.
 */
using System.Numerics;
using System.Text.Json;
using Kestrune.Battle;
using Kestrune.Characters;
using Kestrune.Effects;
using Kestrune.Engine;
using Kestrune.Engine.Animation;
using Kestrune.Engine.Content;
using Kestrune.Engine.Raylib;
using Kestrune.Engine.Rendering;
using Kestrune.Framework.Tables;
using Kestrune.Protocol.Game;
using PlayerSubState = Kestrune.Characters.PlayerSubState;

namespace Kestrune.RenderTests.Characters;

/// <summary>
/// The five classes on the first map, drawn by the window host: one plain, one invincible, one burning, one
/// half dissolved and one highlighted behind a wall.
/// </summary>
[Collection(InProcess.Name)]
public sealed class CharacterRenderTests : IDisposable
{
    /// <summary>
    /// Doubles as the key that tells background from leg in the walking test, so no body part there
    /// may come close to this blue.
    /// </summary>
    static readonly Color Sky = new(0f, 0f, 0.4f);
    /// <summary>
    /// Equal channels, so a clear excess of green over the wall can only come from the highlight.
    /// </summary>
    static readonly Color WallColour = new(0.55f, 0.55f, 0.55f);

    /// <summary>
    /// xUnit makes a new instance for each test, so this runs before each one and Dispose after it.
    /// </summary>
    public CharacterRenderTests()
    {
        RenderSettings.Reset();
        QualitySettings.Reset();
    }

    public void Dispose()
    {
        RenderSettings.Reset();
        QualitySettings.Reset();
    }

    /// <summary>
    /// Climbs from the test binaries to the first folder holding the solution file, and throws when
    /// it passes the drive's root without finding one.
    /// </summary>
    static string SourceRoot
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Kestrune.sln"))) dir = dir.Parent;
            return dir?.FullName ?? throw new InvalidOperationException("no source tree");
        }
    }

    // The level of the first map, read from its scene.
    static void FirstMap()
    {
        var scene = File.ReadAllText(Path.Combine(SourceRoot, "content", "bundles", "map", "scenes", "Map_BattleMap_AbodonShelter.scene.json"));
        using var doc = JsonDocument.Parse(scene);
        // Only the scene's "level" property is handed on, as raw JSON text; a scene without it
        // throws here.
        MapLevelBuilder.Build(MapLevel.Read(doc.RootElement.GetProperty("level").GetRawText(), "first map", new ContentErrors()));
    }

    static void Table()
    {
        var go = new GameObject("CharacterSettingsManager");
        // The object stays inactive until the fields are set, so the component goes live with its
        // table already filled.
        go.SetActive(false);
        var table = go.AddComponent<CharacterSettingsManager>();
        table.charactersInitData = [.. CharacterTemplates.Classes.Select(c => new CharacterInitData
        {
            charClass = c,
            gender = c == CHARACTER_CLASS.BOMBER_QUEEN ? CharacterGenderType.Girl : CharacterGenderType.Man,
            shockTime = [0.5f, 1f],
        })];
        // A pulse that stays bright, so one frame shows it.
        table.invincibleAniCurve = [new CurveKey(0f, 0.25f), new CurveKey(10f, 0.25f)];
        table.invincibleColor = new Vector4(1f, 0.9f, 0.3f, 1f);
        go.SetActive(true);
    }

    /// <summary>
    /// Makes a player and takes it through Make, Init and InitWhenStart in that order. The table
    /// must already be up, and each player in a scene gets an id of its own.
    /// </summary>
    static AbstractPlayer Stand(CHARACTER_CLASS cls, int id, Vector3 at, bool local = false)
    {
        var user = new GameUserInfo { Player_id = id, Class_type = cls, Life_count = 3, Init_status = new TGameUserStatus { Max_health_point = 100 } };
        var p = CharacterManager.Make(user, local);
        p.Init(user, at, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI));  // facing the camera
        p.InitWhenStart();
        return p;
    }

    /// <summary>
    /// Finds a body part by the name of the object its renderer sits on; a missing name throws
    /// instead of giving null.
    /// </summary>
    static Renderer Part(AbstractPlayer p, string name) => p.renderers.First(r => r.gameObject.name == name);

    /// <summary>
    /// The result is in pixels with Y counted up from the bottom, which is what AtScreen is given;
    /// picture rows count down from the top.
    /// </summary>
    static Vector3 Screen(Camera c, Vector3 world) => c.WorldToScreenPoint(world);

    static float Brightness(Color c) => c.r + c.g + c.b;

    /// <summary>
    /// Compares only which channel is strongest, since light and shade change the amounts. Seen
    /// (0.2, 0.5, 0.3) matches hue (0.1, 0.9, 0.4) because both peak at green; on a tie the earlier
    /// channel counts.
    /// </summary>
    static bool Dominant(Color c, Color hue)
    {
        // The strongest channel of the class hue is the strongest one seen.
        float[] seen = [c.r, c.g, c.b], want = [hue.r, hue.g, hue.b];
        return Array.IndexOf(seen, seen.Max()) == Array.IndexOf(want, want.Max());
    }

    [DisplayFact]
    public void Five_classes_stand_on_the_first_map_in_their_hues_with_their_looks()
    {
        using var host = new DesktopHost(new DesktopHostOptions { FixedTimeStep = true, VSync = false, Title = "Characters" });
        FirstMap();
        Table();
        RenderSettings.ambientLight = new Color(0.4f, 0.4f, 0.4f);
        new GameObject("Sun").AddComponent<Light>().transform.rotation = Quat.Euler(35f, 0f, 0f);
        var camera = new GameObject("Camera").AddComponent<Camera>();
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = Sky;
        camera.fieldOfView = 40f;
        // The camera looks along +z at a row 7 units away, its bodies 2.4 apart.
        camera.transform.position = new Vector3(0, 1.2f, 0);

        var wall = Primitive.Create(PrimitiveType.Cube, "wall");
        // The wall spans x 2.8 to 6.8 and y 0 to 3.
        wall.transform.position = new Vector3(4.8f, 1.5f, 10f);
        wall.transform.localScale = new Vector3(4f, 3f, 0.3f);
        wall.GetComponent<MeshRenderer>()!.sharedMaterial = new Material(Shader.lit) { color = WallColour };

        var dissolved = Stand(CHARACTER_CLASS.BOMBER_QUEEN, 1, new Vector3(-3.6f, 0, 7), local: true);
        var plain = Stand(CHARACTER_CLASS.SILENT_HUNTER, 2, new Vector3(-1.2f, 0, 7));
        var glowing = Stand(CHARACTER_CLASS.MACHINE_ELITE, 3, new Vector3(1.2f, 0, 7));
        var burning = Stand(CHARACTER_CLASS.PYRO_MANIAC, 4, new Vector3(3.6f, 0, 7));
        // The line from the camera to this body crosses the row at x 2.6, between the bodies at
        // 1.2 and 3.6, and meets the wall at about x 3.7. Moving any of them can put a neighbour
        // in front of the sampled point.
        var hidden = Stand(CHARACTER_CLASS.BLOOD_STALKER, 5, new Vector3(4.8f, 0, 13));

        glowing.SetSubState(PlayerSubState.invincible, 1f);
        burning.ChangeMaterial(new FlameEffectMaterialFactory(CharacterMaterials.Find(CharacterMaterials.Flame), burning).CreateInstance());
        // A flat curve keeps the dissolve at one half, so the result does not hang on which frame
        // is shot.
        var half = AnimationCurve.Constant(0f, 1f, 0.5f);
        dissolved.ChangeMaterial(new HyperStealthEffectMaterialFactory(dissolved, CharacterMaterials.Find(CharacterMaterials.Stealth), half,
            AnimationCurve.Constant(0f, 1f, 2f), 0.1f, 1f).CreateInstance());
        hidden.ChangeMaterial(new InfraredSensorEffectMaterialFactory(null, null).CreateInstance());

        string path = Path.Combine(Path.GetTempPath(), $"kestrune-characters-{Guid.NewGuid():N}.png");
        Picture image;
        try
        {
            // The fixed time step makes 30 frames cover the same stretch of time on any machine.
            host.Run(maxFrames: 30, screenshotPath: path);
            image = new Picture(File.ReadAllBytes(path));
            // When set, the variable names an existing folder that keeps a copy of the picture;
            // the temporary one is deleted even when the run fails.
            var keep = Environment.GetEnvironmentVariable("KESTRUNE_SHOTS");
            if (!string.IsNullOrEmpty(keep)) File.Copy(path, Path.Combine(keep, "characters.png"), true);
        }
        finally
        {
            File.Delete(path);
        }

        // Each torso in sight shows its class hue (the burning and the dissolved one wear their looks).
        foreach (var p in new[] { plain, glowing })
        {
            var torso = Screen(camera, Part(p, "Attach_Body").bounds.center);
            var seen = image.AtScreen(torso.X, torso.Y);
            Assert.True(Dominant(seen, CharacterTemplates.ClassHue(p.charClass)), $"{p.charClass} torso: {seen}");
        }
        // The invincible one's suit glows at its silhouette; its plain twin's does not.
        Vector3 LegEdge(AbstractPlayer p)
        {
            // One centimetre inside the edge of the box, so the sample hits the leg's rim and not
            // the background.
            var b = Part(p, "UpperLeg_L_look").bounds;
            return Screen(camera, new Vector3(b.max.X - 0.01f, b.center.Y, b.center.Z));
        }
        var glowEdge = image.AtScreen(LegEdge(glowing).X, LegEdge(glowing).Y);
        var plainEdge = image.AtScreen(LegEdge(plain).X, LegEdge(plain).Y);
        // Brightness adds three channels and so reaches 3; the margin is a tenth of that.
        Assert.True(Brightness(glowEdge) > Brightness(plainEdge) + 0.3f, $"glowing edge {glowEdge} vs plain {plainEdge}");
        // What lies behind (sampled beside the torso) shows through the half-dissolved torso, not through a whole one.
        float BackgroundShare(AbstractPlayer p)
        {
            var b = Part(p, "Attach_Body").bounds;
            // With 2.4 between neighbours, 0.7 to the side is clear of both bodies.
            var beside = Screen(camera, b.center - new Vector3(0.7f, 0, 0));
            var back = image.AtScreen(beside.X, beside.Y);
            // Only the inner 70 percent of the box is counted, which keeps background around the
            // torso's outline out of the share.
            var low = Screen(camera, b.center - b.extents * 0.7f);
            var high = Screen(camera, b.center + b.extents * 0.7f);
            // Turns the upward Y into a row from the top: in a picture 720 high, a Y of 500
            // becomes row 220. The minimum of 1 keeps the division below from meeting zero.
            int x0 = (int)low.X, w = Math.Max((int)(high.X - low.X), 1), top = image.Height - (int)high.Y, h = Math.Max((int)(high.Y - low.Y), 1);
            return image.CountNear(x0, top, w, h, c => MathF.Abs(c.r - back.r) < 0.04f && MathF.Abs(c.g - back.g) < 0.04f && MathF.Abs(c.b - back.b) < 0.04f) / (float)(w * h);
        }
        Assert.InRange(BackgroundShare(dissolved), 0.1f, 0.9f);
        // Rounded to two decimals, so a share below half a percent still passes.
        Assert.Equal(0f, BackgroundShare(plain), 2);
        // The highlight's hue covers the wall where the hidden one stands; elsewhere the wall is plain.
        var behind = Screen(camera, Part(hidden, "Attach_Body").bounds.center);
        var seenHidden = image.AtScreen(behind.X, behind.Y);
        // The highlight (green by default) laid over the grey wall at three quarters.
        Assert.Equal(hidden.highlightableObject!.constantColor, new Color(0.2f, 1f, 0.35f, 0.75f));
        // Over a wall at its full 0.55, three quarters of highlight give about (0.29, 0.89, 0.40),
        // well past both margins.
        Assert.True(seenHidden.g > seenHidden.r + 0.3f && seenHidden.g > seenHidden.b + 0.3f, $"over the hidden one: {seenHidden}");
        // Just in front of the wall's face, near its upper right corner, where neither the burning
        // nor the hidden body is in line.
        var bare = Screen(camera, new Vector3(6.4f, 2.6f, 9.8f));
        Assert.True(Picture.SameHue(image.AtScreen(bare.X, bare.Y), WallColour), $"bare wall: {image.AtScreen(bare.X, bare.Y)}");
    }

    [DisplayFact]
    public void A_walking_body_shows_its_legs_apart_beside_a_standing_one()
    {
        using var host = new DesktopHost(new DesktopHostOptions { FixedTimeStep = true, VSync = false, Title = "Walk" });
        Table();
        RenderSettings.ambientLight = new Color(0.5f, 0.5f, 0.5f);
        new GameObject("Sun").AddComponent<Light>().transform.rotation = Quat.Euler(35f, -60f, 0f);
        var camera = new GameObject("Camera").AddComponent<Camera>();
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = Sky;
        camera.fieldOfView = 40f;
        // From the side: the bodies face +z, so a stride opens across the picture.
        camera.transform.SetPositionAndRotation(new Vector3(7f, 0.9f, 0f), Quat.LookRotation(-Vector3.UnitX));

        var standing = Stand(CHARACTER_CLASS.SILENT_HUNTER, 1, new Vector3(0, 0, -1.3f));
        var walking = Stand(CHARACTER_CLASS.SILENT_HUNTER, 2, new Vector3(0, 0, 1.3f));
        // Stand turned both bodies towards -z, so the turn is undone here to show them in profile.
        standing.transform.rotation = walking.transform.rotation = Quaternion.Identity;
        // 30 frames at this speed are a cycle and a quarter: the stride at its widest.
        walking.SetFloat("fWalkSpeed", 3.5f);
        walking.SetFloat("fFBDir", 1f);

        string path = Path.Combine(Path.GetTempPath(), $"kestrune-walk-{Guid.NewGuid():N}.png");
        Picture image;
        try
        {
            host.Run(maxFrames: 30, screenshotPath: path);
            image = new Picture(File.ReadAllBytes(path));
            var keep = Environment.GetEnvironmentVariable("KESTRUNE_SHOTS");
            if (!string.IsNullOrEmpty(keep)) File.Copy(path, Path.Combine(keep, "walk.png"), true);
        }
        finally
        {
            File.Delete(path);
        }

        // Across the shins of each body: the pieces of leg seen between a metre before and behind it.
        int Legs(AbstractPlayer p, out int gap)
        {
            // The scan reaches one metre either way at 0.3 above the ground. The bodies stand 2.6
            // apart, so neither scan reaches the other's centre.
            var from = Screen(camera, p.transform.position + new Vector3(0, 0.3f, 1f));
            var to = Screen(camera, p.transform.position + new Vector3(0, 0.3f, -1f));
            // Either end may project to the left, so the two are sorted first.
            int x0 = (int)MathF.Min(from.X, to.X), x1 = (int)MathF.Max(from.X, to.X), y = (int)from.Y;
            int runs = 0, widest = 0, open = 0;
            bool inLeg = false;
            for (int x = x0; x <= x1; x++)
            {
                var c = image.AtScreen(x, y);
                bool sky = MathF.Abs(c.r - Sky.r) < 0.06f && MathF.Abs(c.g - Sky.g) < 0.06f && MathF.Abs(c.b - Sky.b) < 0.06f;
                if (!sky && !inLeg)
                {
                    // Sky counts as a gap only once another leg follows it. For 5 sky, 3 leg, 8
                    // sky, 3 leg, 4 sky the result is 2 runs and a gap of 8. This must read the
                    // open count before it is cleared below.
                    if (runs > 0) widest = Math.Max(widest, open);
                    runs++;
                }
                open = sky ? open + 1 : 0;
                inLeg = !sky;
            }
            gap = widest;
            return runs;
        }
        // Seen from the side, the shins of a standing body cover each other and make one run.
        Assert.Equal(1, Legs(standing, out _));
        Assert.Equal(2, Legs(walking, out int apart));
        // Measured at x 0, the plane both bodies stand in, so the limit scales with the picture
        // size: at 200 pixels a metre the gap must exceed 50.
        float metre = MathF.Abs(Screen(camera, Vector3.Zero).X - Screen(camera, Vector3.UnitZ).X);
        Assert.True(apart > 0.25f * metre, $"the shins {apart} px apart, a metre is {metre} px");
    }
}
