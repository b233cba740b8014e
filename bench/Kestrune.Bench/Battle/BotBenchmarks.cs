using System.Globalization;
using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Kestrune.Battle;
using Kestrune.Characters;
using Kestrune.Crafts;
using Kestrune.Engine;
using Kestrune.Engine.Content;
using Kestrune.Engine.Hosting;
using Kestrune.Framework.Tables;
using Kestrune.Protocol.Game;

namespace Kestrune.Bench.Battle;

/// <summary>
/// One headless frame with 10 bots driven here, each walking between the two gear points of its own pen and
/// looking every frame for a target among the other nine (the pens' walls hide them, so each looks with its
/// sight rays and finds none), its state-stream counter running. <see cref="Driven"/> false is the same frame
/// with the controllers switched off: the difference is the bots' cost. It should allocate nothing in steady state.
/// </summary>
[MemoryDiagnoser]
public class BotBenchmarks
{
    const int Bots = 10;
    const float Pen = 10f;

    HeadlessHost host = null!;

    [Params(true, false)]
    public bool Driven { get; set; }

    sealed class BenchWeapon : CraftWeaponBase;

    static string Level()
    {
        var s = new StringBuilder("""{ "blocks": [ { "position": [0, -0.5, 0], "size": [120, 1, 30] }""");
        for (int i = 0; i <= Bots; i++)
            s.Append(CultureInfo.InvariantCulture, $$""", { "position": [{{(i - Bots / 2f) * Pen}}, 1.5, 0], "size": [0.5, 3, 30] }""");
        s.Append("""], "spawnPoints": [[0, 0, 0]], "gearPoints": [""");
        for (int i = 0; i < Bots; i++)
        {
            float x = (i - Bots / 2f + 0.5f) * Pen;
            s.Append(CultureInfo.InvariantCulture, $$"""{{(i == 0 ? "" : ", ")}}{ "position": [{{x}}, 1, -4], "spin": false }, { "position": [{{x}}, 1, 4], "spin": false }""");
        }
        s.Append("""], "walkable": [ { "center": [0, 0, 0], "size": [120, 30] } ] }""");
        return s.ToString();
    }

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        BattleLayers.Apply();
        MapLevelBuilder.Build(MapLevel.Read(Level(), "bench", new ContentErrors()));
        var tableGo = new GameObject("CharacterSettingsManager");
        tableGo.SetActive(false);
        tableGo.AddComponent<CharacterSettingsManager>().charactersInitData =
            [.. CharacterTemplates.Classes.Select(c => new CharacterInitData { charClass = c, maxWalkSpeed = 4, shockTime = [0.5f, 1f] })];
        tableGo.SetActive(true);
        var table = new CraftTable();
        foreach (var (id, type) in CraftRecordTypes.Order)
        {
            var r = (CommonCraftInitData)Activator.CreateInstance(type)!;
            r.craftID = id;
            if (r is CommonCraftWeaponInitData w)
            {
                w.range = 50;
                w.raycastLayerMask = new CraftLayerMask("Default", "Map", "Enemy");
            }
            table.records.Add(r);
        }
        new GameObject("CraftSettingsManager").AddComponent<CraftSettingsManager>().SetTable(table);
        NetBattleRoom.StartLocalPlay();
        var battle = new GameObject("BattleManager").AddComponent<BattleManager>();
        host.StepFrames(2);

        var controllers = new List<AiRemotePlayerController>();
        for (int i = 0; i < Bots; i++)
        {
            var user = new GameUserInfo { Player_id = -1 - i, Name = "bot" + i, Class_type = CHARACTER_CLASS.SILENT_HUNTER, Life_count = 3, Init_status = new TGameUserStatus { Max_health_point = 100 } };
            var bot = (RemotePlayer)CharacterManager.Make(user, false);
            bot.Init(user, new Vector3((i - Bots / 2f + 0.5f) * Pen, 0, 0), Quaternion.Identity);
            var bow = new GameObject("bow").AddComponent<BenchWeapon>();
            bow.Initialize(bot, CRAFT_ID.BOW, 1);
            bot.craftDic![CRAFT_ID.BOW] = bow;
            battle.GamePlayerAdd(bot);
            bot.InitWhenStart();
            var c = new GameObject("AiRemoteController").AddComponent<AiRemotePlayerController>();
            c.gearPointCoolTime = 1f;  // back and forth in its own pen
            c.craftControllerInitDataList = [new AiCraftInitData { craftId = CRAFT_ID.BOW, checkRange = 30, useDdration = 1 }];
            c.Init(0, bot.PlayerID);
            controllers.Add(c);
        }
        // Past the start pause and through a few visits.
        for (int i = 0; i < 60 * 20; i++) host.Step(HeadlessHost.DefaultFrameDelta);
        if (!Driven)
            foreach (var c in controllers) c.enabled = false;
        for (int i = 0; i < 600; i++) Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    /// <summary>A whole engine frame of 1/60 s with the 10 bots' characters, agents and (when driven) controllers.</summary>
    [Benchmark]
    public void Frame() => host.Step(HeadlessHost.DefaultFrameDelta);
}
