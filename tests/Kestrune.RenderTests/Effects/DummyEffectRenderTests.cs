/*
 * Plays rounds of local play against two training dummies and judges them by screenshots and by
 * the state of the live objects. Each case opens a host, and Round builds the level, the managers
 * and the battle on it; the case then drives time itself, placing the camera and stepping the host
 * in turn. StepUntil waits for a state of the round, Shot steps once more and reads the picture
 * back, and Centre and Screen put what is seen and what is expected into the same screen
 * coordinates. Round overwrites static settings, so DummyEffectCase takes down the earlier values
 * when it is constructed and Dispose puts them back. The test class at the end passes the name of
 * a case to ChildTest.Run.
 */
using System.Diagnostics;
using System.Numerics;
using Kestrune.Battle;
using Kestrune.Characters;
using Kestrune.Crafts;
using Kestrune.Effects;
using Kestrune.Engine;
using Kestrune.Engine.Content;
using Kestrune.Engine.Raylib;
using Kestrune.Engine.Rendering;
using Kestrune.Framework;
using Kestrune.Framework.Tables;
using Kestrune.Protocol.Game;
using Object = Kestrune.Engine.Object;
using Kestrune.TestSupport;

namespace Kestrune.RenderTests.Effects;

/// <summary>
/// Local play with two training dummies, drawn from a fixed camera: a knock-back throws the blue dummy along
/// an arc to the end point its hit carries, and its revive shows the green ring around it.
/// </summary>
internal sealed class DummyEffectCase : IDisposable
{
    // The second dummy is of the second class: blue, unlike the red player, the green first dummy and the green ring.
    static readonly Color Blue = CharacterTemplates.ClassHue(CHARACTER_CLASS.MACHINE_ELITE);

    /// <summary>
    /// The block is 1 high and centred at -0.5, so its top face, the floor, lies at y = 0. The ring
    /// and floor-contact checks measure heights from there.
    /// </summary>
    const string Level = """
        { "blocks": [ { "position": [0, -0.5, 0], "size": [40, 1, 40] } ],
          "spawnPoints": [ [0, 0, 0] ],
          "walkable": [ { "center": [0, 0, 0], "size": [40, 40] } ] }
        """;

    /// <summary>
    /// Paths of the pictures taken so far, oldest first. The last entry is the latest Shot, which
    /// the KESTRUNE_SHOTS copies rely on, and Dispose deletes them all.
    /// </summary>
    readonly List<string> files = [];
    /// <summary>
    /// This and the next two fields read the static settings as the object is constructed, before
    /// Round replaces them, so that Dispose has the earlier values to restore.
    /// </summary>
    readonly Func<string, GameObject?> loadTemplate = ResourceSeam.LoadTemplate;
    readonly ICraftKnockBack knockBack = CraftKnockBack.Current;
    readonly bool debugKeys = DebugKeys.On;

    public DummyEffectCase() => RenderSettings.Reset();

    /// <summary>
    /// Runs after the case method has returned, so the host, held by a using there, is already
    /// disposed when the statics go back.
    /// </summary>
    public void Dispose()
    {
        foreach (var f in files) File.Delete(f);
        ResourceSeam.LoadTemplate = loadTemplate;
        CraftKnockBack.Current = knockBack;
        DebugKeys.On = debugKeys;
        LocalPlay.Reset();
        RenderSettings.Reset();
    }

    /// <summary>
    /// Takes the picture with a step of the host, so each shot also moves the round on by one step.
    /// The path is listed before shooting, so a shot that fails halfway still has its file deleted.
    /// </summary>
    Picture Shot(DesktopHost host)
    {
        string path = Path.Combine(Path.GetTempPath(), $"kestrune-dummy-{Guid.NewGuid():N}.png");
        files.Add(path);
        host.StepAndShoot(path);
        return new Picture(File.ReadAllBytes(path));
    }

    /// <summary>
    /// Tests the condition before the first step, so a state already reached costs no step. The
    /// camera is placed again ahead of each step, which undoes whatever the round did to it in the
    /// step before. The limit is real time, not game time: a round that never gets there fails with
    /// the text in what instead of hanging.
    /// </summary>
    static void StepUntil(DesktopHost host, Action aim, Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < Waits.Stepping, $"the round did not get there within {Waits.Stepping.TotalMinutes:0} minutes: {what}");
            aim();
            host.Step();
        }
    }

    /// <summary>The round in local play with its two dummies; the blue one.</summary>
    static (BattleManager Battle, RemotePlayer Dummy) Round(DesktopHost host)
    {
        // The order matters from here on: layers and level first, then the character table and the
        // static settings, then the managers, and the battle last, so that each finds what was set
        // up before it.
        BattleLayers.Apply();
        var errors = new ContentErrors();
        MapLevelBuilder.Build(MapLevel.Read(Level, "render test", errors));
        // A mistake in the level text fails here, rather than later as a round that does not
        // start.
        Assert.Empty(errors.Items);
        RenderSettings.ambientLight = new Color(0.45f, 0.45f, 0.45f);
        // The object stays inactive while its component is added and filled, and is switched on
        // only afterwards, so the component becomes active with its table complete.
        var table = new GameObject("CharacterSettingsManager");
        table.SetActive(false);
        // One row per class with the same speed, health and shock times; only the gender differs,
        // for one class.
        table.AddComponent<CharacterSettingsManager>().charactersInitData = [.. CharacterTemplates.Classes.Select(c => new CharacterInitData
        {
            charClass = c,
            gender = c == CHARACTER_CLASS.BOMBER_QUEEN ? CharacterGenderType.Girl : CharacterGenderType.Man,
            maxWalkSpeed = 4,
            maxHealthPoint = 100,
            shockTime = [0.5f, 1f],
        })];
        table.SetActive(true);
        ResourceSeam.LoadTemplate = static name => Resources.Load<GameObject>(name);
        CraftKnockBack.Current = new BoundKnockBack();
        DebugKeys.On = true;
        // A class other than the blue one for the local player, so that the player's own pixels
        // are not counted as the dummy's by Centre.
        LocalPlay.Class = CHARACTER_CLASS.BLOOD_STALKER;
        LocalPlay.Dummies = 2;
        new GameObject("EffectManager").AddComponent<EffectManager>();
        new GameObject("UIBattleScene").AddComponent<StubBattleScene>();
        new GameObject("CharacterManager").AddComponent<CharacterManager>();
        // Local play is started before the BattleManager exists; the wait below then runs until
        // that manager reports the playing state.
        NetBattleRoom.StartLocalPlay();
        var battle = new GameObject("BattleManager").AddComponent<BattleManager>();
        // Assigned inside the condition below, which looks the dummy up afresh on each check, and
        // read after the wait.
        RemotePlayer? dummy = null;
        StepUntil(host, static () => { }, () =>
        {
            if (battle.battleState != BattleManager.BattleState.playing) return false;
            // Ids count up from FirstDummyId, so + 1 is the second of the two dummies, the blue
            // one.
            dummy = Object.FindObjectsOfType<TrainingDummy>().Select(d => d.GetComponent<RemotePlayer>()).FirstOrDefault(p => p is not null && p.PlayerID == LocalPlay.FirstDummyId + 1);
            return dummy is not null && dummy.IsAlive;
        }, "the round to play with its dummies");
        // StepUntil returns only once the condition held, and that needs a dummy that is not null,
        // hence the exclamation mark.
        return (battle, dummy!);
    }

    // The centre of the blue torso's pixels, in screen space; none when too few show.
    static Vector2? Centre(Picture p)
    {
        // Sums the positions of the matching pixels and divides by their number, so the result is
        // their mean and a few stray pixels hardly move it.
        double x = 0, y = 0;
        int n = 0;
        for (int row = 0; row < p.Height; row++)
            for (int col = 0; col < p.Width; col++)
            {
                var c = p.At(col, row);
                // The hue alone would let dark or greyish pixels in, so blue must also lead
                // clearly: (0.2, 0.3, 0.6) has the margins, while (0.4, 0.45, 0.5) leads red by
                // only 0.1 and is left out.
                if (Picture.SameHue(c, Blue) && c.b > 0.3f && c.b > c.r + 0.2f && c.b > c.g + 0.15f)
                {
                    x += col;
                    // Picture rows count from the top and screen Y from the bottom: in a picture
                    // 720 high, row 0 becomes 719 and row 719 becomes 0. This makes the result
                    // comparable with Screen.
                    y += p.Height - 1 - row;
                    n++;
                }
            }
        // Fewer than 20 pixels count as not seen. The same test keeps an empty picture from
        // dividing by zero.
        return n < 20 ? null : new Vector2((float)(x / n), (float)(y / n));
    }

    /// <summary>
    /// Drops the depth that WorldToScreenPoint returns and keeps the pixel position, measured from
    /// the bottom left as in Centre.
    /// </summary>
    static Vector2 Screen(Camera camera, Vector3 world)
    {
        var s = camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>
    /// Calls the knock-back directly, without an attack, and follows the blue torso through a
    /// series of pictures. It checks the rise, the fall, the direction and the landing point in
    /// pixels, relative to where the torso stood before.
    /// </summary>
    public void A_knock_back_throws_the_dummy_in_an_arc_to_the_end_point_its_hit_carries()
    {
        using var host = new DesktopHost(new DesktopHostOptions { FixedTimeStep = true, VSync = false, Title = "Knock-back test" });
        var (battle, dummy) = Round(host);
        var start = dummy.transform.position;
        // The throw goes straight away from the local player. The height is dropped before
        // normalising, so the direction is level; the two must not stand on the same spot, or
        // there would be no direction.
        var away = start - ((AbstractPlayer)battle.LocalPlayer!).transform.position;
        away.Y = 0;
        away = Vector3.Normalize(away);
        // From the side, the whole way in sight.
        var camera = Camera.main!;
        // Level and at right angles to the throw: for away = (0, 0, 1) the cross product is (1, 0,
        // 0). Seen from there, the flight runs across the picture and not into its depth.
        var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, away));
        void Aim()
        {
            // Looks at a point 1.5 along the throw, half of the 3 passed to Play below, so that
            // both ends of the flight are in view.
            camera.transform.position = start + away * 1.5f + side * 9f + Vector3.UnitY * 1.6f;
            camera.transform.LookAt(start + away * 1.5f + Vector3.UnitY * 1.2f);
        }
        // One step with the camera in place before the reference picture is taken; the camera is
        // then placed again because the step may have moved it.
        Aim();
        host.Step();
        Aim();
        var rest = Centre(Shot(host));
        Assert.True(rest is not null, "the blue dummy is not seen before the hit");

        // The hit step's two calls: the flight, then the end point the attacker's client sent (short of where this one would land).
        bool ended = false;
        var own = CraftKnockBack.Current.Play("", dummy, away, 3f, false, () => ended = true);
        // 0.6 short of the end point Play returned. The two must differ, or the landing check
        // could not tell whether MoveEnd had any effect.
        var carried = own - away * 0.6f;
        CraftKnockBack.Current.MoveEnd(dummy, carried);
        // Checked with no step in between, so the state has to be set by the calls themselves and
        // not by a later update.
        Assert.True(dummy.CheckSubState(Kestrune.Characters.PlayerSubState.invincible));

        // Torso centres in order of time. A picture in which the torso is not found adds nothing,
        // so indexes count sightings, not pictures.
        var seen = new List<Vector2>();
        var clock = Stopwatch.StartNew();
        while (!ended)
        {
            Assert.True(clock.Elapsed < Waits.Stepping, $"the flight did not end within {Waits.Stepping.TotalMinutes:0} minutes");
            // Nine steps and the step of the shot make one picture every ten steps. When the
            // flight ends inside this loop one more picture is still taken, so the last sighting
            // can already be on the ground.
            for (int i = 0; i < 9 && !ended; i++)
            {
                Aim();
                host.Step();
            }
            Aim();
            if (Centre(Shot(host)) is { } c) seen.Add(c);
        }
        // Ten more steps after the end callback let the body settle before the landing is
        // measured.
        for (int i = 0; i < 10; i++)
        {
            Aim();
            host.Step();
        }
        Aim();
        var landed = Centre(Shot(host));

        Assert.True(seen.Count >= 8, $"the dummy was seen in {seen.Count} pictures of its flight");
        var r = rest!.Value;
        // It rose well above where it stood, then came down again.
        int top = seen.FindIndex(c => c.Y == seen.Max(s => s.Y));
        // Screen Y grows upwards, so a higher body has the larger value; the peak must be over 40
        // pixels above the rest position.
        Assert.True(seen[top].Y > r.Y + 40f, $"highest at {seen[top].Y:F0} px, standing at {r.Y:F0} px");
        // The peak may be neither the first nor the last sighting, so at least one picture shows
        // the rise and one the descent.
        Assert.InRange(top, 1, seen.Count - 2);
        // Along the way, never back.
        var way = Screen(camera, carried) - Screen(camera, start);
        // The dot product divided by the length of way is the movement along the throw in pixels,
        // so this allows up to 8 pixels backwards. With way = (100, 0), a move of (-5, 30) gives
        // -500 against a limit of -800 and passes; (-9, 0) gives -900 and fails.
        for (int i = 1; i < seen.Count; i++)
            Assert.True(Vector2.Dot(seen[i] - seen[i - 1], way) > -8f * way.Length(), $"it went back between pictures {i - 1} and {i}: {string.Join(" ", seen)} rest {r} way {way}");
        // On the ground at the carried end point, no longer invincible.
        Assert.True(landed is not null, "the dummy is not seen after its landing");
        // The torso is measured, not the feet, so the ground distance between the two points is
        // added to the torso's own rest position.
        var expected = r + way;
        Assert.True(Vector2.Distance(landed!.Value, expected) < 10f, $"landed at {landed} px, the carried end point is at {expected} px (own end point {Screen(camera, own) - Screen(camera, start) + r})");
        Assert.False(dummy.CheckSubState(Kestrune.Characters.PlayerSubState.invincible));
        Object.Destroy(battle.gameObject);
    }

    /// <summary>
    /// Kills the dummy through the death notification, waits for its revive and samples the picture
    /// at points on two circles around its feet.
    /// </summary>
    public void A_revived_dummy_stands_in_its_green_ring()
    {
        using var host = new DesktopHost(new DesktopHostOptions { FixedTimeStep = true, VSync = false, Title = "Revive test" });
        var (battle, dummy) = Round(host);
        var camera = Camera.main!;
        var home = dummy.transform.position;
        void Aim()
        {
            // High and close, looking down at the feet, so the ring on the floor shows as an open
            // ellipse and not as a thin line.
            camera.transform.position = home + new Vector3(0f, 5.5f, -4.5f);
            camera.transform.LookAt(home);
        }
        // Calls the handler of the death notification directly with the local player as the
        // attacker. The round then carries out the death and the revive in its own steps.
        NetBattleRoom.I.BattleNotifyServiceHandler_OnG2C_BattlePlayerDeadNotify(dummy.PlayerID, new TBattlePlayerDeadInfo
        {
            Attacker_id = LocalPlay.LocalPlayerId,
            Craft_id = CRAFT_ID.BOW,
            Is_first_killed = false,
            Is_game_over = false,
            Revive_cooltime = 5,
        });
        // Waits for the death first: the dummy is still alive at this point, so waiting for
        // IsAlive alone could be over before anything had happened.
        StepUntil(host, Aim, () => !dummy.IsAlive, "the dummy to die");
        StepUntil(host, Aim, () => dummy.IsAlive, "the dummy to come back");
        // Gives the ring 20 steps to show before the picture is taken.
        for (int i = 0; i < 20; i++)
        {
            Aim();
            host.Step();
        }
        Aim();
        var image = Shot(host);
        // With KESTRUNE_SHOTS naming a folder, the latest picture is copied there, over any
        // earlier one, because Dispose deletes the original.
        if (Environment.GetEnvironmentVariable("KESTRUNE_SHOTS") is { Length: > 0 } keep) File.Copy(files[^1], Path.Combine(keep, "revive.png"), true);

        // Points on the ring's circle (radius 0.8 of its 1.2 half-size) around the dummy's feet; and on a wider circle.
        // The additive ring over the grey floor: far brighter than the floor, green its strongest channel.
        var floor = image.AtScreen(Screen(camera, home + new Vector3(0f, 0f, -2.5f)).X, Screen(camera, home + new Vector3(0f, 0f, -2.5f)).Y);
        // Measured against the floor of the same picture, not a fixed brightness: on a floor of
        // (0.4, 0.4, 0.4), a pixel of (0.7, 0.75, 0.6) counts and one of (0.5, 0.55, 0.5) does
        // not.
        bool Green(Color c) => c.g > floor.g + 0.2f && c.g >= c.r && c.g >= c.b && c.g > c.r + 0.02f;
        // Counts how many of 16 points spread evenly on a level circle are green in the picture.
        // The points lie 22.5 degrees apart and 0.05 above the feet.
        int Ring(float radius)
        {
            int lit = 0;
            for (int k = 0; k < 16; k++)
            {
                float a = k * MathF.Tau / 16f;
                var at = Screen(camera, dummy.transform.position + new Vector3(MathF.Cos(a) * radius, 0.05f, MathF.Sin(a) * radius));
                if (Green(image.AtScreen(at.X, at.Y))) lit++;
            }
            return lit;
        }
        // The wider circle of 1.8 clears even the corners of a square with half-size 1.2, which
        // are about 1.7 from its middle. Green there would mean that the whole floor is lit and
        // not just a ring.
        int onRing = Ring(0.96f), beyond = Ring(1.8f);
        // Ten of 16 leaves room for points that do not show, for example where the body stands in
        // front of the ring.
        Assert.True(onRing >= 10, $"{onRing} of 16 points of the ring show its green");
        Assert.True(beyond <= 1, $"{beyond} of 16 points beyond the ring are green");
        Object.Destroy(battle.gameObject);
    }
    /// <summary>
    /// The least dissolved of the renderers now using the dissolve shader, or -1 when there is
    /// none. Values of 1, 1 and 0.4 give 0.4, so a result of 1 means that no such renderer lags
    /// behind.
    /// </summary>
    static float Dissolved(RemotePlayer p) =>
        p.renderers.Where(r => r.Exists() && r.material is { } m && m.shader == Shader.dissolve).Select(r => r.material!.GetFloat(CharDissolve.DissolveProperty)).DefaultIfEmpty(-1f).Min();

    /// <summary>
    /// Follows one death through its stages in order: dissolve started, halfway, ended with a
    /// backpack left, revived with the old shader, rim glow on and rim glow off. Each wait starts
    /// from the state the one before it left.
    /// </summary>
    public void A_killed_dummy_dissolves_away_leaves_a_backpack_and_comes_back_whole_with_a_rim_glow_for_its_invincible_time()
    {
        using var host = new DesktopHost(new DesktopHostOptions { FixedTimeStep = true, VSync = false, Title = "Death look test" });
        var (battle, dummy) = Round(host);
        var camera = Camera.main!;
        var home = dummy.transform.position;
        void Aim()
        {
            camera.transform.position = home + new Vector3(0f, 2.5f, -4.5f);
            camera.transform.LookAt(home + new Vector3(0f, 0.6f, 0f));
        }
        // The torso is found by its blue material, and its shader is noted while the dummy is
        // alive, to compare with after the revive.
        var torso = dummy.renderers.First(r => r.sharedMaterial is { } m && Picture.SameHue(m.color, Blue));
        var shading = torso.sharedMaterial!.shader;
        NetBattleRoom.I.BattleNotifyServiceHandler_OnG2C_BattlePlayerDeadNotify(dummy.PlayerID, new TBattlePlayerDeadInfo
        {
            Attacker_id = LocalPlay.LocalPlayerId,
            Craft_id = CRAFT_ID.BOW,
            Is_first_killed = false,
            Is_game_over = false,
            Revive_cooltime = 8,
        });
        StepUntil(host, Aim, () => !dummy.IsAlive, "the dummy to die");
        var looks = dummy.GetComponent<CharacterLooks>();
        Assert.True(looks is not null && looks.IsDissolved && looks.Dissolve is not null, "the death starts no dissolve");
        Assert.Equal(Shader.dissolve, torso.material!.shader);
        // Its glowing edge runs down the body while it goes.
        Assert.True(looks.Dissolve!.particle.Exists() && looks.Dissolve.particle!.GetComponentInChildren<MeshRenderer>() is not null, "the dissolve has no edge");
        // Also accepts a dissolve that is already over, so stepping past the halfway point does
        // not leave the wait running to its time limit.
        StepUntil(host, Aim, () => looks.Dissolve is null || looks.Dissolve.elapsed > CharacterLooks.GoneAt / 2f, "the dissolve to be halfway");
        // This extra picture costs a step, and only when the variable is set, so the checks below
        // must not count on an exact number of steps.
        if (Environment.GetEnvironmentVariable("KESTRUNE_SHOTS") is { Length: > 0 } keep0)
        {
            Aim();
            Shot(host);
            File.Copy(files[^1], Path.Combine(keep0, "dissolving.png"), true);
        }
        // Held in a local because looks.Dissolve is null once the dissolve has ended, and the edge
        // still has to be checked then.
        var edge = looks.Dissolve?.particle;
        StepUntil(host, Aim, () => looks.Dissolve is null, "the dissolve to end");
        Assert.False(edge.Exists());
        Assert.Equal(1f, Dissolved(dummy));
        var gone = Shot(host);
        var backpack = Object.FindObjectsOfType<MapItem>().FirstOrDefault(i => i.mapItemType == MapItemKind.DeathBackPack && i.gameObject.activeInHierarchy);
        Assert.True(backpack is not null, "the kill left no backpack");
        // At least five mesh renderers, so that a single placeholder shape would not pass.
        Assert.True(backpack.GetComponentsInChildren<MeshRenderer>().Length >= 5, "the backpack is no model");
        if (Environment.GetEnvironmentVariable("KESTRUNE_SHOTS") is { Length: > 0 } keep) File.Copy(files[^1], Path.Combine(keep, "dissolved.png"), true);
        // Where the blue torso stood, none of it is left.
        Assert.Null(Centre(gone));

        StepUntil(host, Aim, () => dummy.IsAlive, "the dummy to come back");
        // Back to life means back to the look before the death: the shader noted earlier, with the
        // dissolve amount at zero.
        Assert.False(looks.IsDissolved);
        Assert.Equal(shading, torso.material!.shader);
        Assert.Equal(0f, torso.material.GetFloat(CharDissolve.DissolveProperty));
        // Kept in a local for the same reason as the edge: looks.Glow is null by the time the end
        // of the glow is checked.
        var glow = looks.Glow;
        Assert.True(glow is not null, "the revive starts no rim glow");
        for (int i = 0; i < 30; i++)
        {
            Aim();
            host.Step();
        }
        // The glow must hold the very material the torso draws with, or its colour would go to
        // something not on screen.
        Assert.Contains(torso.material, glow.m_Material);
        Assert.Equal(CharacterLooks.GlowColour, torso.material.GetColor(CharInvincible.RimColorProperty));
        if (Environment.GetEnvironmentVariable("KESTRUNE_SHOTS") is { Length: > 0 } keep2)
        {
            Aim();
            Shot(host);
            File.Copy(files[^1], Path.Combine(keep2, "revived.png"), true);
        }
        // The program's root steps the real-time scheduler once a frame; here the test does.
        StepUntil(host, () => { Aim(); TimeScheduler.Update(); }, () => looks.Glow is null, "the rim glow to end with the invincible time");
        Assert.False(glow.Exists() && glow.enabled);
        Assert.NotEqual(CharacterLooks.GlowColour, torso.material.GetColor(CharInvincible.RimColorProperty));
        // Read last, so that it covers the materials of the whole round, including those of the
        // dissolve, the backpack and the glow.
        Assert.Equal(0, MaterialAsset.FallbackCount);
        Object.Destroy(battle.gameObject);
    }
    /// <summary>
    /// Puts the three items side by side, 1.6 apart, and checks each by its parts, its lowest point
    /// and its colours in one shared picture.
    /// </summary>
    public void The_lucky_box_the_backpack_and_the_death_mark_are_models_of_several_parts_on_the_floor()
    {
        using var host = new DesktopHost(new DesktopHostOptions { FixedTimeStep = true, VSync = false, Title = "World items test" });
        var (battle, _) = Round(host);
        var camera = Camera.main!;
        // 8 away from the spawn point at the origin, so that the players stand clear of the items.
        var centre = new Vector3(0f, 0f, 8f);
        void Aim()
        {
            camera.transform.position = centre + new Vector3(0f, 2.2f, -4f);
            camera.transform.LookAt(centre + new Vector3(0f, 0.4f, 0f));
        }
        // The template is placed first and switched on afterwards, so the box appears at its final
        // position.
        var box = MapLevelBuilder.LuckyBoxTemplate(new GameObject("Boxes").transform);
        box.transform.position = centre + new Vector3(-1.6f, 0f, 0f);
        box.SetActive(true);
        var pack = MapItemManager.CreateMapItem(centre, MapItemKind.DeathBackPack)!;
        var mark = MapItemManager.CreateMapItem(centre + new Vector3(1.6f, 0f, 0f), MapItemKind.DeathMark)!;
        for (int i = 0; i < 10; i++)
        {
            Aim();
            host.Step();
        }
        Aim();
        var picture = Shot(host);
        if (Environment.GetEnvironmentVariable("KESTRUNE_SHOTS") is { Length: > 0 } keep) File.Copy(files[^1], Path.Combine(keep, "world-items.png"), true);
        // The box's see-through highlight faded in as it appeared.
        Assert.True(box.GetComponent<HighlightingOnOff>() is not null);
        Assert.Equal(1f, box.GetComponent<Highlighter>()!.transitionTarget);
        foreach (var item in new[] { box, pack.gameObject, mark.gameObject })
        {
            // The model's parts, not the label over it.
            var parts = item.GetComponentsInChildren<MeshRenderer>().Where(r => r.enabled && r.GetComponentInParent<MapItemHud>() is null).ToArray();
            // The label's renderers were filtered out above, as they would add to the count and
            // could pass for parts of the model.
            Assert.True(parts.Length >= 5, $"{item.name} has {parts.Length} parts");
            // Its lowest part touches the floor.
            float bottom = parts.Min(r => r.bounds.min.Y);
            // The floor is at y = 0: the item may sink 0.02 into it or stand up to 0.05 above it.
            Assert.InRange(bottom, -0.02f, 0.05f);
            // Seen, it shows several colours of its own.
            var at = camera.WorldToScreenPoint(item.transform.position + new Vector3(0f, item == box ? 0.5f : 0f, 0f));
            // Each channel is cut to steps of one eighth, so slight shading does not count as a
            // new colour: 0.50 and 0.55 both become 4, while 0.63 becomes 5.
            var colours = new HashSet<(int, int, int)>();
            // Every second pixel of a square 51 wide around the item, 26 by 26 samples.
            for (int dy = -25; dy <= 25; dy += 2)
                for (int dx = -25; dx <= 25; dx += 2)
                {
                    var c = picture.AtScreen(at.X + dx, at.Y + dy);
                    colours.Add(((int)(c.r * 8), (int)(c.g * 8), (int)(c.b * 8)));
                }
            Assert.True(colours.Count >= 4, $"{item.name} shows {colours.Count} colours");
        }
        Object.Destroy(battle.gameObject);
    }
}

/// <summary>The cases above, each stepped through a whole round in a child process of its own, beside the other tests.</summary>
public sealed class DummyEffectRenderTests
{
    /// <summary>
    /// The case is named through nameof, so renaming it on one side only does not compile.
    /// </summary>
    [DisplayFact]
    public void A_knock_back_throws_the_dummy_in_an_arc_to_the_end_point_its_hit_carries() => ChildTest.Run<DummyEffectCase>(nameof(DummyEffectCase.A_knock_back_throws_the_dummy_in_an_arc_to_the_end_point_its_hit_carries));

    [DisplayFact]
    public void A_killed_dummy_dissolves_away_leaves_a_backpack_and_comes_back_whole_with_a_rim_glow_for_its_invincible_time() =>
        ChildTest.Run<DummyEffectCase>(nameof(DummyEffectCase.A_killed_dummy_dissolves_away_leaves_a_backpack_and_comes_back_whole_with_a_rim_glow_for_its_invincible_time));

    [DisplayFact]
    public void The_lucky_box_the_backpack_and_the_death_mark_are_models_of_several_parts_on_the_floor() =>
        ChildTest.Run<DummyEffectCase>(nameof(DummyEffectCase.The_lucky_box_the_backpack_and_the_death_mark_are_models_of_several_parts_on_the_floor));

    [DisplayFact]
    public void A_revived_dummy_stands_in_its_green_ring() => ChildTest.Run<DummyEffectCase>(nameof(DummyEffectCase.A_revived_dummy_stands_in_its_green_ring));
}
