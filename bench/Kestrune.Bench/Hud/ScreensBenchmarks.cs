using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kestrune.Battle;
using Kestrune.Engine;
using Kestrune.Engine.Content;
using Kestrune.Engine.Hosting;
using Kestrune.Engine.UI;
using Kestrune.Framework.UI;
using Kestrune.Hud;
using Kestrune.Protocol.Game;
using Kestrune.TestSupport;

namespace Kestrune.Bench.Hud;

/// <summary>
/// The battle screens with 20 participants: one re-rank of them (goal: under 20 µs), and one headless frame with
/// the UI pass of the rank bar (asked every frame, re-ranking each second), the player panel, an observer's 20
/// rows and the open scoreboard of 20 rows, which should allocate nothing in steady state.
/// </summary>
[MemoryDiagnoser]
public class ScreensBenchmarks
{
    const int Participants = 20;
    static readonly TimeSpan Frame = TimeSpan.FromTicks(TimeSpan.TicksPerSecond / 60);

    HeadlessHost host = null!;
    BattleManager battle = null!;
    UIUserInfoList bar = null!;
    PopupObserve observe = null!;
    readonly List<PlayerSummary> scratch = [];

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        MapLevelBuilder.Build(MapLevel.Read("""{ "blocks": [ { "position": [0, -0.5, 0], "size": [80, 1, 80] } ], "spawnPoints": [[0, 0, 0]] }""", "bench", new ContentErrors()));
        new GameObject("BattleScene").AddComponent<StubBattleScene>();
        NetBattleRoom.StartLocalPlay();
        battle = new GameObject("BattleManager").AddComponent<BattleManager>();
        var rng = new System.Random(3);
        for (int i = 0; i < Participants; i++)
        {
            var go = new GameObject("P" + i);
            go.transform.position = new Vector3(i - 10, 0, 8);
            var p = go.AddComponent<Kestrune.Characters.RemotePlayer>();
            p.Init(new GameUserInfo { Player_id = 100 + i, Name = "player " + i, Life_count = 3, Init_status = new TGameUserStatus { Max_health_point = 100 } }, go.transform.position, go.transform.rotation);
            for (int k = rng.Next(4); k > 0; k--) p.battleSummary!.IncreaseKillCount();
            battle.GamePlayerAdd(p);
        }
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<CanvasScaler>();
        canvas.AddComponent<Canvas>();
        bar = PopupTemplates.RankBar(canvas.transform);
        var panel = PopupTemplates.PlayerPanel(canvas.transform, null);
        var popups = PopupTemplates.Build(canvas.transform);
        observe = (PopupObserve)popups[(int)PopupType.observe]!;
        var board = PopupTemplates.Dashboard(canvas.transform);
        host.Step(Frame);
        bar.Init(battle.gamePlayerInfos, 5);
        panel.Initialize(battle.gamePlayerInfos[0].player);
        observe.Show();
        board.Show();
        for (int i = 0; i < 300; i++) Step();
        if (board.users.Count != Participants || observe.playerList!.Count != Participants || Tween())
            throw new InvalidOperationException("The screens benchmark's screen does not hold.");
    }

    bool Tween() => Kestrune.Engine.Tweening.TweenSystem.Current.RunningCount != 0;

    void Step()
    {
        bar.UpdateInfo(battle.gamePlayerInfos, false);
        observe.UpdateRows(battle, observe.playerList!);
        host.Step(Frame);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    /// <summary>One re-rank of the 20 participants: their rows refreshed, sorted and ranked.</summary>
    [Benchmark]
    public void Rerank() => SummaryRanking.Rank(battle.gamePlayerInfos, scratch);

    /// <summary>One frame of 1/60 s with the rank bar, the player panel, the observer's rows and the open scoreboard.</summary>
    [Benchmark]
    public void ScreenFrame() => Step();
}
