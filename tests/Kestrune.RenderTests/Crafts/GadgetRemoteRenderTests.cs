using System.Numerics;
using Kestrune.Battle;
using Kestrune.Characters;
using Kestrune.Crafts;
using Kestrune.Engine;
using Kestrune.Engine.Raylib;
using Kestrune.Engine.Rendering;
using Kestrune.Framework.Tables;
using Kestrune.Protocol.Game;

namespace Kestrune.RenderTests.Crafts;

/// <summary>
/// Another player's gadgets as this client draws them: the warning ring at the point its drone drops on, and
/// a dummy near its pulse arrow highlighted, plain and highlighted again, half a second apart.
/// </summary>
[Collection(InProcess.Name)]
public sealed class GadgetRemoteRenderTests
{
    const int Owner = 2, Dummy = 3;
    const float BombRange = 2.5f;
    static readonly Vector3 DropAt = new(-4f, 0.01f, 3f);
    // The arrow sticks where the camera's centre meets the floor, (0, 0, 3); the dummy stands within its range.
    static readonly Vector3 DummyAt = new(2.5f, 0f, 3f);
    static readonly Color Floor = new(0.5f, 0.5f, 0.5f);
    static readonly Vector3 Camera0 = new(0, 9, -5), Eye = new(0, -9, 8);

    /// <summary>Steps the shared timer each frame, as the application root does in a round.</summary>
    sealed class SchedulerStep : MonoBehaviour
    {
        public override void Update() => Kestrune.Framework.TimeScheduler.Update();
    }

    static AbstractPlayer Stand(CHARACTER_CLASS cls, int id, Vector3 at)
    {
        var user = new GameUserInfo { Player_id = id, Class_type = cls, Life_count = 3, Init_status = new TGameUserStatus { Max_health_point = 100 } };
        var p = CharacterManager.Make(user, false);
        p.Init(user, at, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI));
        p.InitWhenStart();
        BattleManager.I.GamePlayerAdd(p);
        return p;
    }

    static void Tables()
    {
        var characters = new GameObject("CharacterSettingsManager");
        characters.SetActive(false);
        characters.AddComponent<CharacterSettingsManager>().charactersInitData = [.. CharacterTemplates.Classes.Select(c => new CharacterInitData
        {
            charClass = c,
            gender = c == CHARACTER_CLASS.BOMBER_QUEEN ? CharacterGenderType.Girl : CharacterGenderType.Man,
            shockTime = [0.5f, 1f],
        })];
        characters.SetActive(true);
        CraftStage.Table(static r =>
        {
            if (r is DroneCraftData d)
            {
                d.bombRange = BombRange;
                d.warningDelay = 0.1f;
                d.stateHoldingTimes = [0f, 1.5f, 0f, 10f, 3f, 1f];
            }
            if (r is PulseArrowCraftData a)
            {
                a.holdingTime = 10f;
                a.range = 4f;
                a.limitDistance = Eye.Length();     // the shot meets nothing: it sticks at this reach along the view
            }
        });
    }

    static Picture Shoot(DesktopHost host, string name)
    {
        string path = Path.Combine(Path.GetTempPath(), $"kestrune-{name}-{Guid.NewGuid():N}.png");
        try
        {
            host.StepAndShoot(path);
            var keep = Environment.GetEnvironmentVariable("KESTRUNE_SHOTS");
            if (!string.IsNullOrEmpty(keep)) File.Copy(path, Path.Combine(keep, name + ".png"), true);
            return new Picture(File.ReadAllBytes(path));
        }
        finally
        {
            File.Delete(path);
        }
    }

    static void Steps(DesktopHost host, int frames)
    {
        for (int i = 0; i < frames; i++) host.Step();
    }

    // A see-through ring seen over the floor: what it added over the floor alone.
    static Color Unblend(Color seen, Color under, float a) =>
        new((seen.r - (1 - a) * under.r) / a, (seen.g - (1 - a) * under.g) / a, (seen.b - (1 - a) * under.b) / a);

    // The see-through green layer over the body: green well above the other two.
    static bool Highlighted(Color c) => c.g > MathF.Max(c.r, c.b) + 0.15f;

    [DisplayFact]
    public void The_drop_point_of_another_players_drone_shows_its_warning_ring_and_a_dummy_blinks_under_its_pulse_arrow()
    {
        // The round's seams this scene sets: they go back after it, for the tests that share this process.
        var effects = BattleParts.Effects;
        var sounds = CraftSounds.Current;
        try
        {
            using var host = new DesktopHost(new DesktopHostOptions { FixedTimeStep = true, VSync = false, Title = "Gadgets of another player" });
            var camera = CraftStage.LightAndCamera(new Color(0.5f, 0.5f, 0.5f), Quat.Euler(60f, 20f, 0f), 1f, new Color(0.1f, 0.1f, 0.1f));
            camera.fieldOfView = 50f;
            camera.transform.SetPositionAndRotation(Camera0, Quat.LookRotation(Eye));
            var floor = Primitive.Create(PrimitiveType.Cube, "Floor", new Vector3(0, -0.5f, 0), Floor);
            floor.transform.localScale = new Vector3(30, 1, 30);
            new GameObject("BattleManager").AddComponent<BattleManager>();
            new GameObject("TimeScheduler").AddComponent<SchedulerStep>();
            Tables();

            var owner = Stand(CHARACTER_CLASS.MACHINE_ELITE, Owner, new Vector3(0, 0, -12));   // out of sight
            var dummy = Stand(CHARACTER_CLASS.BOMBER_QUEEN, Dummy, DummyAt);

            var drone = CraftStage.Craft<CraftDrone>(CRAFT_ID.SELF_DESTRUCTS_DRONE, owner);
            drone.LinkToOwner(owner);
            drone.OnNetworkMsgTaken(new CraftEventMessageDrone(DropAt, CRAFT_ID.SELF_DESTRUCTS_DRONE) { senderUserID = Owner });
            var arrow = CraftStage.Craft<CraftPulseArrow>(CRAFT_ID.PULSE_ARROW, owner);
            arrow.throwCraftId = 0;
            arrow.ThrowFromOwner();                               // its first blink is now, then every 0.5 s

            Steps(host, 15);
            var first = Shoot(host, "gadget-remote-0");
            Steps(host, 29);
            var second = Shoot(host, "gadget-remote-1");
            Steps(host, 29);
            var third = Shoot(host, "gadget-remote-2");

            var ring = camera.WorldToScreenPoint(DropAt + new Vector3(BombRange * 0.8f, 0, 0));
            var outside = camera.WorldToScreenPoint(DropAt - new Vector3(BombRange * 1.3f, 0, 0));
            var bare = camera.WorldToScreenPoint(new Vector3(0, 0, -2));
            var torso = camera.WorldToScreenPoint(dummy.renderers.First(r => r.gameObject.name == "Attach_Body").bounds.center);
            var warning = GadgetTemplates.Pieces(CRAFT_ID.SELF_DESTRUCTS_DRONE)[3].Colour;
            var ground = first.AtScreen(bare.X, bare.Y);

            var seenRing = first.AtScreen(ring.X, ring.Y);
            Assert.True(Picture.SameHue(Unblend(seenRing, ground, warning.a), warning), $"the ring at ({ring.X:F0}, {ring.Y:F0}) shows {seenRing} over {ground}");
            Assert.False(Picture.SameHue(Unblend(first.AtScreen(outside.X, outside.Y), ground, warning.a), warning), $"past the range: {first.AtScreen(outside.X, outside.Y)}");
            var seen = new[] { first, second, third }.Select(p => p.AtScreen(torso.X, torso.Y)).ToArray();
            Assert.True(Highlighted(seen[0]), $"first blink: {seen[0]}");
            Assert.False(Highlighted(seen[1]), $"half a second later: {seen[1]}");
            Assert.True(Picture.SameHue(seen[1], CharacterTemplates.ClassHue(CHARACTER_CLASS.BOMBER_QUEEN)), $"plain: {seen[1]}");
            Assert.True(Highlighted(seen[2]), $"another half second: {seen[2]}");
        }
        finally
        {
            // The drone's blast is still pending on the shared timer: it goes with this scene.
            Kestrune.Framework.TimeScheduler.Clear();
            BattleParts.Effects = effects;
            CraftSounds.Current = sounds;
            RenderSettings.Reset();
        }
    }
}
