/*
 * Measures a HUD frame by building a canvas with minimap, notices, gear counter and name tags
 * once, then running the same step over and over. Setup wires the scene, runs the step 300 times
 * so that start-up work falls outside the measurement, and throws if the screen has emptied. Each
 * step raises a shared frame counter, from which the bots' places and the gear value are computed,
 * so the motion carries on unbroken from warm-up into the measured frames. The scheduler's state
 * is static and outlives a host, so it is cleared both before the scene is built and after the
 * host is disposed.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kestrune.Battle;
using Kestrune.Engine;
using Kestrune.Engine.Hosting;
using Kestrune.Engine.Rendering;
using Kestrune.Engine.UI;
using Kestrune.Framework;
using Kestrune.Framework.Tables;
using Kestrune.Hud;
using Kestrune.Protocol.Game;

namespace Kestrune.Bench.Hud;

/// <summary>
/// One headless frame of the battle HUD with the UI pass: 20 participants walking in circles, each with a name
/// tag and HP bar and a minimap icon, the minimap's sight rule over all of them, 3 notices and 4 kill-log lines
/// on screen, the gear counter following a changing value. It should allocate nothing in steady state.
/// </summary>
[MemoryDiagnoser]
public class HudBenchmarks
{
    /// <summary>
    /// Sets the spacing on the circle as well as the array size; the kill log in Setup pairs
    /// neighbours up to index 4, so at least five are needed.
    /// </summary>
    const int Participants = 20;
    /// <summary>
    /// Whole ticks: 10,000,000 / 60 gives 166,666, a hair under 1/60 s.
    /// </summary>
    static readonly TimeSpan Frame = TimeSpan.FromTicks(TimeSpan.TicksPerSecond / 60);

    HeadlessHost host = null!;
    MiniMapController map = null!;
    HudGear gear = null!;
    readonly Transform[] bots = new Transform[Participants];
    int frame;

    /// <summary>
    /// Constant answers and empty callbacks keep the participants' own logic out of the measured
    /// frame; only their transforms change.
    /// </summary>
    sealed class Bot : MonoBehaviour, IBattleCharacter
    {
        public int Id;
        public int PlayerID => Id;
        public float healthPoint => 80f;
        public bool InDeadState => false;
        public IBattlePlaySummary? BattlePlaySummary => null;
        public BattlePlaySummary? PlaySummary => null;
        public string AgentName => "Bot";
        public bool IsLocalPlayer => false;
        public bool IsRetired => false;
        public new bool IsAlive => true;
        public Transform transformForAutoTarget => transform;
        public void OnBattleResult(TBattleResult? result) { }
        public void OnAttack(TBattleAttackInfo info) { }
        public void OnUnderAttack(TBattleAttackInfo info) { }
        public void OnRetire(int attackerId) { }
        public void OnRevive(int regenPointIdx) { }
        public void RpcOnNetSerializeView(object?[] values) { }
        public void RpcOnCraftEvent(object?[] values) { }
        public void RpcOnChangeCraft(object?[] values) { }
        public void RpcOnSubCraftStart(object?[] values) { }
        public void RpcOnSubCraftEnd(object?[] values) { }
        public void RpcOnHPCheat(object?[] values) { }
        public void RpcOnStartInvincible() { }
        public void RpcOnEndInvincible() { }
        public void OnDead(int attackerId, bool isGameOver, CRAFT_ID craftId) { }
        public void InitWhenStart() { }
        public void Show() { }
        public void Hide() { }
        public void SetDebug(bool isDebug) { }
        public IRangeHit? UnderAttack(IRangeHit hit) => hit;
    }

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        TimeScheduler.Clear();
        var eye = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        eye.AddComponent<Camera>();
        eye.transform.position = new Vector3(0, 12, -20);
        // Pitched 25 degrees down from height 12, the view axis meets the ground near z = 5.7,
        // inside the circles the bots walk around z = 8.
        eye.transform.rotation = Quat.Euler(25, 0, 0);

        var rows = new GameObject("NoticeSettingsManager").AddComponent<NoticeSettingsManager>();
        rows.SetRows([Row("top", NoticeTemplates.Top)], [Row("mid", NoticeTemplates.Middle)], [Row("btm", NoticeTemplates.Bottom)]);
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<CanvasScaler>();
        canvas.AddComponent<Canvas>();
        var notices = NoticeTemplates.Build(canvas.transform);
        foreach (var v in canvas.GetComponentsInChildren<UINotice>(true)) v.playTime = 1e6f;  // they stay on screen
        map = UITbMiniMap.Build(canvas.transform, null);
        var me = new GameObject("me").transform;
        map.tbMiniMap!.m_Target = me;
        map.tbMiniMap.ShowMiniMap();
        var gearObject = new GameObject("HudGear");
        gearObject.transform.SetParent(canvas.transform, false);
        gear = gearObject.AddComponent<HudGear>();
        gear.TxtGearAmount = new GameObject("txt").AddComponent<Text>();
        gear.TxtGearAmount.transform.SetParent(gearObject.transform, false);

        var tagTemplate = new GameObject("enemyHpBar");
        tagTemplate.SetActive(false);
        for (int i = 0; i < Participants; i++)
        {
            var bot = new GameObject("Bot" + i).AddComponent<Bot>();
            bot.Id = i + 1;
            bots[i] = bot.transform;
            map.CreateEnemyItem(bot, i % 5);
            // Built inactive, so the text and bar references below are in place before Initialize
            // runs.
            var tag = new Kestrune.Engine.UI.Builder.Node("enemyHpBar" + i) { Size = new Vector2(120, 40), Active = false }.With(
                new Kestrune.Engine.UI.Builder.Label("txtName") { Text = "Bot" },
                new Kestrune.Engine.UI.Builder.Label("txtHp") { Text = "" },
                new Kestrune.Engine.UI.Builder.Picture("bar") { Size = new Vector2(100, 8) }).Build(canvas.transform);
            var hp = tag.AddComponent<UIHpProgress>();
            hp.txtName = tag.transform.Find("txtName")!.GetComponent<Text>();
            hp.txtHp = tag.transform.Find("txtHp")!.GetComponent<Text>();
            hp.ProgressBar = tag.transform.Find("bar")!.gameObject;
            hp.playTime = 1e6f;
            hp.Initialize();
            hp.Initialize(bot, 0, "Bot", UIHpProgress.DefaultOffset);
        }
        // Frame is still 0 here: this puts the bots on their circles before the first host step,
        // instead of all at the origin.
        Move();
        host.Step(Frame);
        // The true argument takes in inactive objects, which the tags were built as.
        foreach (var hp in canvas.GetComponentsInChildren<UIHpProgress>(true)) hp.Play(0, false, 0f, false, false);
        notices.ShowNotice(0, -1, "top", []);
        notices.ShowNotice(1, -1, "mid", []);
        notices.ShowNotice(2, -1, "btm", []);
        for (int i = 0; i < 4; i++) notices.ShowKillLog(bots[i].GetComponent<Bot>(), bots[i + 1].GetComponent<Bot>()!);
        for (int i = 0; i < 300; i++) Step();
        // A benchmark of a half-empty screen would look fast, so the top notice and the first
        // bot's icon are sampled after the warm-up.
        if (notices.Lanes.Playing(NotiType.Top_Normal) is null || map.EnemyIcon(bots[0].gameObject) is not { } icon || !icon.IsShowItem())
            throw new InvalidOperationException("The HUD benchmark's screen does not hold.");
    }

    static NotiInitData Row(string key, string view) => new() { notiKey = key, prefabName = view, descTermKey = "Bench/" + key };

    /// <summary>
    /// Places depend on the frame counter alone. At frame 0, bot 5 has angle 5 × τ/20 = π/2 and
    /// radius 6 + 5 % 4 = 7, so it stands at (0, 0, 15). At 0.5 radians a second a lap takes about
    /// 754 frames.
    /// </summary>
    void Move()
    {
        float t = frame * (1f / 60f);
        for (int i = 0; i < bots.Length; i++)
        {
            float a = t * 0.5f + i * (MathF.Tau / Participants);
            bots[i].position = new Vector3(MathF.Cos(a) * (6 + i % 4), 0, 8 + MathF.Sin(a) * (6 + i % 4));
            // Euler takes degrees, hence the factor 180/π.
            bots[i].rotation = Quat.Euler(0, a * 57.29578f, 0);
        }
    }

    void Step()
    {
        // Moving comes before the host step, so the UI pass works on this frame's positions; the
        // sight rule is then run by hand.
        frame++;
        Move();
        // The amount changes every 30 frames, from 100 up to 106, then drops back: frame 209 gives
        // 106, frame 210 gives 100.
        gear.Step(100 + (frame / 30 % 7), 1f / 60f);
        host.Step(Frame);
        map.CheckFindEnemy();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        TimeScheduler.Clear();
    }

    [Benchmark]
    public void Hud_frame_with_the_ui_pass() => Step();
}
