using System.Diagnostics;
using System.Numerics;
using Kestrune.Battle;
using Kestrune.Characters;
using Kestrune.Crafts;
using Kestrune.Effects;
using Kestrune.Engine;
using Kestrune.Engine.Raylib;
using Kestrune.Engine.Rendering;
using Kestrune.Hud;
using Kestrune.Protocol.Game;
using Kestrune.RenderTests.Hud;
using Object = Kestrune.Engine.Object;

namespace Kestrune.RenderTests.Crafts;

/// <summary>
/// Local play on the first map as the program starts it: the player uses each slot craft with its key (and the
/// left button where the craft waits for it), and the craft's own look shows where it is, in its own colours,
/// which were not there before the key.
/// </summary>
internal sealed class CraftLookCase : IDisposable
{
    const string Map = "Map_BattleMap_AbodonShelter";

    /// <summary>
    /// One craft's look: its slot (-1: the default weapon, used by holding the left button through the picture), where its
    /// look is (none while it is not there yet) and the colour it is drawn in.
    /// </summary>
    sealed record Look(string What, int Slot, bool Click, Func<CraftBase, Vector3?> Where, Func<Color, bool> Colour, float Box = 70f, int Pixels = 25);

    const int DefaultWeapon = -1;

    static Vector3? Effect(string name)
    {
        if (!EffectManager.ExistInstance() || EffectManager.I.GetPool(name) is not { } pool) return null;
        foreach (var e in pool)
            if (e.gameObject.activeInHierarchy) return e.transform.position;
        return null;
    }

    /// <summary>The jump shoes' drone while it carries its owner up.</summary>
    static Vector3? Lifting()
    {
        foreach (var d in Object.FindObjectsOfType<JumpShoseDrone>())
            if (d.droneObject is { activeInHierarchy: true } body) return body.transform.position;
        return null;
    }

    /// <summary>The car the RC car craft sends out, while it is out.</summary>
    static Vector3? Ridden(CraftBase craft)
    {
        var d = (craft as CraftRcCar)?.drone;
        return d is not null && d.activeInHierarchy && d.GetComponentInChildren<GadgetSpin>() is not null ? d.transform.position : null;
    }

    /// <summary>
    /// Halfway along the flame thrower's reach in front of its nozzle, once its flames have flown that far: the
    /// stream, not the glow at the nozzle.
    /// </summary>
    static Vector3? Stream(CraftBase craft)
    {
        if (craft is not CraftFlameThrower { isFlaming: true } f || f.transformShot is not { } nozzle || f.prefabs is not [{ } held, ..]) return null;
        // from the barrel in the hand along the view, wherever the craft itself says its muzzle is
        var forward = Vector3.Transform(Vector3.UnitZ, Camera.main!.transform.rotation);
        var middle = held.transform.position + forward * (f.maxRange * 0.5f);
        if (!EffectManager.ExistInstance() || EffectManager.I.GetPool(CraftFlameThrower.FlameItemEffect) is not { } pool) return null;
        foreach (var e in pool)
            if (e.gameObject.activeInHierarchy && Vector3.Distance(e.transform.position, nozzle.position) >= f.maxRange * 0.5f) return middle;
        return null;
    }

    static bool Fire(Color c) => c.r > 0.7f && c.g > 0.25f && c.g < 0.8f && c.b < 0.35f && c.r - c.b > 0.45f;
    static bool Lavender(Color c) => c.b > 0.75f && c.r > 0.6f && c.b - c.g > 0.12f && c.r - c.g > 0.06f;
    static bool DroneYellow(Color c) => c.r > 0.45f && c.g > 0.38f && c.b < 0.2f && c.r - c.b > 0.35f;
    static bool CarRed(Color c) => c.r > 0.45f && c.g < 0.3f && c.b < 0.2f && c.r - c.g > 0.3f;

    static readonly Dictionary<string, (CHARACTER_CLASS Class, CRAFT_ID[] Crafts, Look[] Looks)> Groups = new()
    {
        ["jump"] = (CHARACTER_CLASS.MACHINE_ELITE, [CRAFT_ID.LIGHT_BALL, CRAFT_ID.JUMP_SHOES],
        [
            new("the jump shoes' drone lifting the player", 0, false, static _ => Lifting(), DroneYellow, 90f),
        ]),
        ["throws"] = (CHARACTER_CLASS.PYRO_MANIAC, [CRAFT_ID.FLAME_THROWER, CRAFT_ID.GRENADE],
        [
            new("the grenade's blast", 0, true, static _ => Effect(CraftGrenade.ExplosionEffect), Fire, 90f),
        ]),
        ["flame"] = (CHARACTER_CLASS.PYRO_MANIAC, [CRAFT_ID.FLAME_THROWER, CRAFT_ID.FLAMMABLE_GAS],
        [
            // a stream fills much of its box, far more than a glow at the nozzle would
            new("the flame thrower's stream of flames", DefaultWeapon, false, Stream, Fire, 90f, 2000),
        ]),
        ["car"] = (CHARACTER_CLASS.BOMBER_QUEEN, [CRAFT_ID.TASER_GUN, CRAFT_ID.RC_CAR],
        [
            new("the RC car", 0, false, Ridden, CarRed, 50f, 12),
        ]),
        ["arrow"] = (CHARACTER_CLASS.BLOOD_STALKER, [CRAFT_ID.BOW_MARKS_MAN, CRAFT_ID.PULSE_ARROW],
        [
            new("the pulse arrow's mark", 0, false, static _ => Effect(ParticleLooks.PulseArrowActive), Lavender, 90f),
        ]),
    };

    readonly List<string> files = [];

    public void Dispose()
    {
        foreach (var f in files) File.Delete(f);
        LocalPlay.Reset();
    }

    static LocalPlayer? Local => BattleManager.ExistInstance() && BattleManager.I.IsLoaded ? BattleManager.I.LocalPlayer as LocalPlayer : null;

    static void StepUntil(DesktopHost host, Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < Waits.Stepping, $"the round did not get there within {Waits.Stepping.TotalMinutes:0} minutes: {what}");
            host.Step();
        }
    }

    Picture Shot(DesktopHost host, string name)
    {
        string path = Path.Combine(Path.GetTempPath(), $"kestrune-craft-look-{name}-{Guid.NewGuid():N}.png");
        files.Add(path);
        host.StepAndShoot(path);
        if (Environment.GetEnvironmentVariable("KESTRUNE_SHOTS") is { Length: > 0 } keep) File.Copy(path, Path.Combine(keep, name + ".png"), true);
        return new Picture(File.ReadAllBytes(path));
    }

    static bool InView(Vector3 world)
    {
        var screen = Camera.main!.WorldToScreenPoint(world);
        return screen.Z > 0 && screen.X >= 0 && screen.X < Screen.width && screen.Y >= 0 && screen.Y < Screen.height;
    }

    static int Count(Picture p, Vector3 screen, float box, Func<Color, bool> colour)
    {
        int x0 = Math.Clamp((int)(screen.X - box), 0, p.Width), y0 = Math.Clamp(p.Height - 1 - (int)(screen.Y + box), 0, p.Height);
        return p.CountNear(x0, y0, (int)(2 * box), (int)(2 * box), colour);
    }

    void Run(string group)
    {
        var (cls, crafts, looks) = Groups[group];
        using var host = new DesktopHost(new DesktopHostOptions { FixedTimeStep = true, VSync = false, Title = "Craft looks " + group });
        Kestrune.Engine.Localization.LocalizationManager.LoadBuiltIn();
        GameWiring.Install();
        Kestrune.Framework.UI.SharedScreens.EnsureAll();
        LocalPlay.Class = cls;
        LocalPlay.Crafts = crafts;
        LocalMapStart.Start(Path.Combine(AppContext.BaseDirectory, "content"), Map);
        StepUntil(host, static () => Local is { IsAlive: true } && UIBattleScene.ExistInstance() && UIBattleScene.I.IsLayoutLoaded && BattleManager.I.battleState == BattleManager.BattleState.playing,
            "the round to play");
        var me = Local!;
        // The start banner holds the controls for its first seconds of play.
        float playFrom = Time.timeSinceLevelLoad;
        StepUntil(host, () => Time.timeSinceLevelLoad > playFrom + 6f, "six seconds of play");
        using var hands = new FakeInput();
        var problems = new List<string>();
        foreach (var look in looks)
        {
            bool hold = look.Slot == DefaultWeapon;
            var craft = hold ? me.DefaultCraft! : me.GetCraft(crafts[look.Slot + 1])!;
            me.AddGear(500, GearType.kill);
            craft.ResetCooltime();
            if (!hold) StepUntil(host, () => craft.craftState == CraftState.activate, $"{craft.craftID} to be ready");
            if (hold)
            {
                // The picture before is taken in the aim's own view, while the nozzle only warms up.
                hands.Button(1, true);
                var flamer = (CraftFlameThrower)craft;
                StepUntil(host, () => flamer.state != CraftFlameThrower.FlameThrowerState.idle, "the flame thrower to warm up");
                // and the camera has come to the aim's view
                var last = Camera.main!.transform.position;
                StepUntil(host, () =>
                {
                    var now = Camera.main!.transform.position;
                    bool still = Vector3.Distance(now, last) < 1e-3f;
                    last = now;
                    return still || flamer.isFlaming;
                }, "the camera to come to the aim's view");
            }
            var before = Shot(host, group + "-before-" + look.Slot);
            if (!hold)
            {
                // Keys 1 to 5 are the slots 1 to 5, where the craft table puts each craft.
                ulong key = 0x30 + (ulong)BattleParts.Crafts.GetCraftSlot(craft.craftID);
                // Held over a few frames, as a player's press is.
                hands.Key(key, true);
                for (int i = 0; i < 6; i++) host.Step();
                hands.Key(key, false);
            }
            if (look.Click)
            {
                for (int i = 0; i < 10; i++) host.Step();
                hands.Button(1, true);
                for (int i = 0; i < 6; i++) host.Step();
                hands.Button(1, false);
            }
            StepUntil(host, () => look.Where(craft) is not null, $"{look.What} to show ({craft.craftID} {craft.craftState}, gear {me.gear}, in hand {me.GetCurrentCraft()?.craftID})");
            // A look can start out of the view (the jump shoes' drone flies in from below the floor) and the camera may
            // still be on its way to the craft's view: wait while it is shown until it is in the view.
            StepUntil(host, () => look.Where(craft) is not { } p || InView(p), $"{look.What} to come into the view");
            // A few frames more, for the look to grow from its first particles.
            for (int i = 0; i < 8 && look.Where(craft) is not null; i++) host.Step();
            if (look.Where(craft) is not { } at)
            {
                problems.Add($"{look.What}: gone before its picture");
                continue;
            }
            var after = Shot(host, group + "-after-" + look.Slot);
            var screen = Camera.main!.WorldToScreenPoint(at);
            int seen = Count(after, screen, look.Box, look.Colour), earlier = Count(before, screen, look.Box, look.Colour);
            if (screen.Z <= 0 || seen - earlier < look.Pixels)
                problems.Add($"{look.What} at {at} (screen {screen.X:F0}, {screen.Y:F0}): {seen} pixels of its colour, {earlier} before the key");
            if (hold)
            {
                hands.Button(1, false);
                continue;
            }
            // Cancelled, back to the default weapon for the next craft.
            hands.Key(0x63, true);
            for (int i = 0; i < 4; i++) host.Step();
            hands.Key(0x63, false);
            StepUntil(host, () => me.GetCurrentCraft() == me.DefaultCraft, "the default weapon to come back after " + look.What);
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    public void Jump() => Run("jump");

    public void Throws() => Run("throws");

    public void Flame() => Run("flame");

    public void Car() => Run("car");

    public void Arrow() => Run("arrow");
}

/// <summary>The cases above, each group in one round in a child process of its own, beside the other tests.</summary>
public sealed class CraftLookRenderTests
{
    [DisplayTheory]
    [InlineData(nameof(CraftLookCase.Jump))]
    [InlineData(nameof(CraftLookCase.Throws))]
    [InlineData(nameof(CraftLookCase.Flame))]
    [InlineData(nameof(CraftLookCase.Car))]
    [InlineData(nameof(CraftLookCase.Arrow))]
    public void A_craft_used_with_its_key_in_local_play_shows_its_own_look_where_it_is(string group) => ChildTest.Run<CraftLookCase>(group);
}
