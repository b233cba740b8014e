using System.Diagnostics;
using System.Numerics;
using Kestrune.Battle;
using Kestrune.Characters;
using Kestrune.Engine;
using Kestrune.Engine.Content;
using Kestrune.Engine.Raylib;
using Kestrune.Engine.Rendering;
using Kestrune.Framework;
using Kestrune.Framework.Tables;
using Kestrune.Protocol.Game;
using Object = Kestrune.Engine.Object;
using Kestrune.TestSupport;

namespace Kestrune.RenderTests.Battle;

/// <summary>
/// Local play with two bots, drawn from above with a fixed camera: after its start pause the magenta bot
/// (its torso's hue) is seen nearer the gear point it walks to than where it stood.
/// </summary>
internal sealed class BotWalkCase : IDisposable
{
    static readonly Color Magenta = CharacterTemplates.ClassHue(CHARACTER_CLASS.BOMBER_QUEEN);

    // The magenta bot starts at spawn 1 (-8, 0, -4), its nearest gear point is at (4, 1, -4); the red one starts at spawn 2 by the far
    // point. A wall keeps the red bot and the player out of its sight: shot at, it would pause or die, and on a loaded machine (slow
    // frames, bots' aim on real time) it was shot before it got anywhere.
    const string Level = """
        { "blocks": [ { "position": [0, -0.5, 0], "size": [40, 1, 40] }, { "position": [0, 1.5, 4], "size": [40, 3, 0.5] } ],
          "spawnPoints": [ [0, 0, 14], [-8, 0, -4], [-4, 0, 12] ],
          "gearPoints": [ { "position": [4, 1, -4], "spin": false }, { "position": [-6, 1, 10], "spin": false } ],
          "walkable": [ { "center": [0, 0, 0], "size": [40, 40] } ] }
        """;

    readonly List<string> files = [];
    readonly Func<string, GameObject?> loadTemplate = ResourceSeam.LoadTemplate;

    public void Dispose()
    {
        foreach (var f in files) File.Delete(f);
        ResourceSeam.LoadTemplate = loadTemplate;
        LocalPlay.Reset();
        RenderSettings.Reset();
    }

    Picture Shot(DesktopHost host, Camera camera)
    {
        string path = Path.Combine(Path.GetTempPath(), $"kestrune-bots-{Guid.NewGuid():N}.png");
        files.Add(path);
        Aim(camera);
        host.StepAndShoot(path);
        return new Picture(File.ReadAllBytes(path));
    }

    static void Aim(Camera camera)
    {
        camera.transform.position = new Vector3(-2, 9, -15);
        camera.transform.LookAt(new Vector3(-2, 0, -4));
    }

    static void StepUntil(DesktopHost host, Camera camera, Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < Waits.Stepping, $"the round did not get there within {Waits.Stepping.TotalMinutes:0} minutes");
            Aim(camera);
            host.Step();
        }
    }

    // The centre of the pixels of the bot's hue, in screen space; none when too few show.
    static Vector2? Centre(Picture p)
    {
        double x = 0, y = 0;
        int n = 0;
        for (int row = 0; row < p.Height; row++)
            for (int col = 0; col < p.Width; col++)
                if (Picture.SameHue(p.At(col, row), Magenta) && p.At(col, row).r > 0.2f)
                {
                    x += col;
                    y += p.Height - 1 - row;
                    n++;
                }
        return n < 4 ? null : new Vector2((float)(x / n), (float)(y / n));
    }

    public void A_bot_in_local_play_walks_towards_its_gear_point()
    {
        using var host = new DesktopHost(new DesktopHostOptions { FixedTimeStep = true, VSync = false, Title = "Bot walk test" });
        BattleLayers.Apply();
        var errors = new ContentErrors();
        MapLevelBuilder.Build(MapLevel.Read(Level, "render test", errors));
        Assert.Empty(errors.Items);
        var table = new GameObject("CharacterSettingsManager");
        table.SetActive(false);
        table.AddComponent<CharacterSettingsManager>().charactersInitData = [.. CharacterTemplates.Classes.Select(c => new CharacterInitData
        {
            charClass = c,
            gender = c == CHARACTER_CLASS.BOMBER_QUEEN ? CharacterGenderType.Girl : CharacterGenderType.Man,
            maxWalkSpeed = 4,
            maxHealthPoint = 100,
            shockTime = [0.5f, 1f],
        })];
        table.SetActive(true);
        // The map bundle's controller template, as a built-in one here.
        Resources.RegisterTemplate(CharacterManager.DefaultAiControllerName, static go => go.AddComponent<AiRemotePlayerController>());
        ResourceSeam.LoadTemplate = static name => Resources.Load<GameObject>(name);
        LocalPlay.Class = CHARACTER_CLASS.MACHINE_ELITE;
        new GameObject("KRServerSetting").AddComponent<KRServerSetting>().bots =
        [
            new KRServerSetting.LocalBot { classType = CHARACTER_CLASS.BOMBER_QUEEN, spawn = 1 },
            new KRServerSetting.LocalBot { classType = CHARACTER_CLASS.BLOOD_STALKER, spawn = 2 },
        ];
        new GameObject("EffectManager").AddComponent<Kestrune.Effects.EffectManager>();
        new GameObject("UIBattleScene").AddComponent<StubBattleScene>();
        new GameObject("CharacterManager").AddComponent<CharacterManager>();
        NetBattleRoom.StartLocalPlay();
        var battle = new GameObject("BattleManager").AddComponent<BattleManager>();
        var camera = Camera.main!;
        StepUntil(host, camera, () => battle.battleState == BattleManager.BattleState.playing && NetBattleRoom.I.IsAiPlayer(-1) && NetBattleRoom.I.IsAiPlayer(-2));
        var controller = (AiRemotePlayerController)NetBattleRoom.I.GetAiPlayer(-1)!;
        var bot = controller.targetPlayer!;

        var before = Shot(host, camera);
        var start = Centre(before);
        StepUntil(host, camera, () => controller.dummyTarget is not null && Vector3.Distance(bot.transform.position, new Vector3(-8, 0, -4)) > 5f);
        var after = Shot(host, camera);
        var later = Centre(after);

        var goal = camera.WorldToScreenPoint(new Vector3(4, 0, -4));
        var goalOnScreen = new Vector2(goal.X, goal.Y);
        Assert.True(start is not null, "the bot is not seen at its spawn point");
        Assert.True(later is not null, "the bot is not seen on its way");
        float was = Vector2.Distance(start!.Value, goalOnScreen), now = Vector2.Distance(later!.Value, goalOnScreen);
        Assert.True(now < was - 20f, $"the bot's pixels did not come nearer its gear point: {was:F0} px, then {now:F0} px");
        Object.Destroy(battle.gameObject);
    }
}

/// <summary>The cases above, each stepped through a whole round in a child process of its own, beside the other tests.</summary>
public sealed class BotWalkRenderTests
{
    [DisplayFact]
    public void A_bot_in_local_play_walks_towards_its_gear_point() => ChildTest.Run<BotWalkCase>(nameof(BotWalkCase.A_bot_in_local_play_walks_towards_its_gear_point));
}
