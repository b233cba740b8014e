using System.Numerics;
using Kestrune.Battle;
using Kestrune.Characters;
using Kestrune.Engine;
using Kestrune.Engine.Content;
using Kestrune.Engine.Raylib;
using Kestrune.Engine.Rendering;
using Kestrune.Framework.Tables;
using Kestrune.Protocol.Game;
using Object = Kestrune.Engine.Object;

namespace Kestrune.RenderTests.Characters;

/// <summary>
/// The camera director over the own character, drawn by the window host: from behind the class hue stands low in
/// the middle; aiming brings it closer and aside; backed to a wall the view stays in front of it; a pillar in
/// between vanishes and the body shows.
/// </summary>
[Collection(InProcess.Name)]
public sealed class CameraDirectorRenderTests : IDisposable
{
    static readonly Color WallHue = new(0.85f, 0.12f, 0.1f);
    static readonly Color PillarHue = new(0.1f, 0.25f, 0.95f);

    // Open ground at x 0, a wall 1.5 u behind x 30, a pillar on the camera line at x -30.
    const string Level = """
        { "blocks": [ { "position": [0, -0.5, 0], "size": [120, 1, 60] },
                      { "position": [30, 2, -1.6], "size": [8, 4, 0.4], "color": [0.85, 0.12, 0.1] },
                      { "position": [-29.6, 2, -1.8], "size": [0.5, 4, 0.5], "layer": 20, "color": [0.1, 0.25, 0.95] } ],
          "spawnPoints": [ [0, 0, 0] ] }
        """;

    public CameraDirectorRenderTests()
    {
        RenderSettings.Reset();
        QualitySettings.Reset();
    }

    public void Dispose()
    {
        RenderSettings.Reset();
        QualitySettings.Reset();
    }

    static void Table()
    {
        var go = new GameObject("CharacterSettingsManager");
        go.SetActive(false);
        var table = go.AddComponent<CharacterSettingsManager>();
        table.charactersInitData = [.. CharacterTemplates.Classes.Select(c => new CharacterInitData
        {
            charClass = c,
            gender = CharacterGenderType.Man,
            shockTime = [0.5f, 1f],
        })];
        go.SetActive(true);
    }

    static bool Hue(Color c) => c.g > c.r + 0.15f && c.g > c.b + 0.15f;

    // How many pixels show the class hue, and where their middle lies (image x, row from the top).
    static (int Count, float X, float Y) Torso(Picture p)
    {
        int n = 0;
        double sx = 0, sy = 0;
        for (int y = 0; y < p.Height; y += 2)
            for (int x = 0; x < p.Width; x += 2)
                if (Hue(p.At(x, y)))
                {
                    n++;
                    sx += x;
                    sy += y;
                }
        return n == 0 ? (0, float.NaN, float.NaN) : (n, (float)(sx / n), (float)(sy / n));
    }

    static float Share(Picture p, Color hue) => p.CountNear(0, 0, p.Width, p.Height, c => Picture.SameHue(c, hue)) / (float)(p.Width * p.Height);

    sealed class Stage : IDisposable
    {
        readonly DesktopHost host = new(new DesktopHostOptions { FixedTimeStep = true, VSync = false, Title = "Camera director" });
        readonly List<string> files = [];
        public readonly LocalPlayer Player;
        public readonly TbCameraman Director;

        public Stage()
        {
            BattleLayers.Apply();
            MapLevelBuilder.Build(MapLevel.Read(Level, "camera test", new ContentErrors()));
            Table();
            NetBattleRoom.StartLocalPlay();
            var user = new GameUserInfo { Player_id = LocalPlay.LocalPlayerId, Class_type = CHARACTER_CLASS.SILENT_HUNTER, Life_count = 3, Init_status = new TGameUserStatus { Max_health_point = 100 } };
            Player = (LocalPlayer)CharacterManager.Make(user, local: true);
            Player.Init(user, Vector3.Zero, Quaternion.Identity);
            Player.InitWhenStart();
            Director = new GameObject("TbCameraman").AddComponent<TbCameraman>();
            Director.SetLocalPlayer(Player);
            host.Step();
        }

        /// <summary>The own character at <paramref name="at"/> facing +z, the view snapped to its preset, then a shot.</summary>
        public Picture Shoot(Vector3 at, eLocalPlayerCameraTarget preset)
        {
            Player.OnWarp(at, Quaternion.Identity);
            Player._rotationY = Quaternion.Identity;
            Player.SetPlayerCameraTarget(preset);
            Director.TeleportToTarget();
            for (int i = 0; i < 5; i++) host.Step();
            Director.TeleportToTarget();
            return Snap();
        }

        /// <summary>A shot of the view as it stands after <paramref name="frames"/> more frames.</summary>
        public Picture Snap(int frames = 0)
        {
            for (int i = 0; i < frames; i++) host.Step();
            string path = Path.Combine(Path.GetTempPath(), $"kestrune-director-{Guid.NewGuid():N}.png");
            files.Add(path);
            host.StepAndShoot(path);
            var keep = Environment.GetEnvironmentVariable("KESTRUNE_SHOTS");
            if (!string.IsNullOrEmpty(keep)) File.Copy(path, Path.Combine(keep, $"director-{files.Count}.png"), true);
            return new Picture(File.ReadAllBytes(path));
        }

        public void Dispose()
        {
            foreach (var f in files) File.Delete(f);
            if (NetBattleRoom.ExistInstance()) Object.DestroyImmediate(NetBattleRoom.I.gameObject);
            host.Dispose();
        }
    }

    [DisplayFact]
    public void The_view_follows_from_behind_closes_in_to_aim_stops_at_walls_and_sees_through_pillars()
    {
        using var stage = new Stage();

        var basic = stage.Shoot(Vector3.Zero, eLocalPlayerCameraTarget.basic);
        var seen = Torso(basic);
        Assert.True(seen.Count > 150, $"the class hue is hardly seen: {seen.Count}");
        Assert.InRange(seen.X, basic.Width * 0.35f, basic.Width * 0.65f);
        Assert.True(seen.Y > basic.Height * 0.5f, $"the body stands high in the frame: {seen.Y} of {basic.Height}");

        var aim = stage.Shoot(Vector3.Zero, eLocalPlayerCameraTarget.aim);
        var aimed = Torso(aim);
        Assert.True(aimed.Count > seen.Count * 1.8f, $"aiming does not bring the body closer: {aimed.Count} against {seen.Count}");
        Assert.True(MathF.Abs(aimed.X - seen.X) > aim.Width * 0.04f, $"aiming does not move the view over the shoulder: {aimed.X} against {seen.X}");
        // Over the shoulder the own body keeps to the side: the aim line in the middle is clear of it.
        float body = aimed.Count * 4f / (aim.Width * aim.Height);
        Assert.True(body < 0.12f, $"the own body fills {body:P0} of the aim view");
        int inLine = aim.CountNear((int)(aim.Width * 0.4f), (int)(aim.Height * 0.35f), (int)(aim.Width * 0.2f), (int)(aim.Height * 0.3f), Hue);
        Assert.True(inLine == 0, $"the own body stands in the aim line: {inLine} pixels");

        // The jump shoes' view stands far back and high; their landing glides it back to the basic view.
        var jump = stage.Shoot(Vector3.Zero, eLocalPlayerCameraTarget.jumpShose);
        var flying = Torso(jump);
        Assert.True(flying.Count < seen.Count * 0.8f, $"the jump view does not pull back: {flying.Count} against {seen.Count}");
        Kestrune.Crafts.GadgetWorld.Default.CameraEvent(Kestrune.Crafts.CraftJumpShose.CameraLanding);
        Kestrune.Crafts.GadgetWorld.Default.CameraEvent(Kestrune.Crafts.CraftJumpShose.CameraLandingSpeed, 1f);
        var landing = Torso(stage.Snap(30));
        Assert.InRange(landing.Count, flying.Count * 1.05f, seen.Count * 0.97f);
        var landed = Torso(stage.Snap(60));
        Assert.InRange(landed.Count, seen.Count * 0.9f, seen.Count * 1.1f);

        stage.Player.SetPlayerCameraTarget(eLocalPlayerCameraTarget.basic);
        var walled = stage.Shoot(new Vector3(30, 0, 0), eLocalPlayerCameraTarget.basic);
        Assert.True(Share(walled, WallHue) < 0.1f, $"the wall fills {Share(walled, WallHue):P0} of the view");
        Assert.True(Torso(walled).Count > 100, "backed to the wall the body is still seen");

        var pillar = stage.Shoot(new Vector3(-30, 0, 0), eLocalPlayerCameraTarget.basic);
        Assert.Contains(stage.Director.Hidden, go => go.layer == BattleLayers.CameraBlock);
        Assert.True(Share(pillar, PillarHue) < 0.002f, $"the pillar still shows over {Share(pillar, PillarHue):P1} of the view");
        Assert.True(Torso(pillar).Count > seen.Count * 0.8f, "the body behind the pillar is not shown");
    }
}
