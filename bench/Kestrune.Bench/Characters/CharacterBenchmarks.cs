using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kestrune.Characters;
using Kestrune.Engine;
using Kestrune.Engine.Content;
using Kestrune.Engine.Hosting;
using Kestrune.Framework.Tables;
using Kestrune.Protocol.Game;
using PlayerSubState = Kestrune.Characters.PlayerSubState;

namespace Kestrune.Bench.Characters;

/// <summary>
/// One headless frame of 30 battle characters on real bodies, 10 of them pulsing the invincibility glow
/// (a property block written to every renderer each frame); it should allocate nothing in steady state.
/// </summary>
[MemoryDiagnoser]
public class CharacterBenchmarks
{
    HeadlessHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        Kestrune.Battle.MapLevelBuilder.Build(Kestrune.Battle.MapLevel.Read("""{ "blocks": [ { "position": [0, -0.5, 0], "size": [200, 1, 200] } ], "spawnPoints": [[0, 0, 0]] }""", "bench", new ContentErrors()));
        var go = new GameObject("CharacterSettingsManager");
        go.SetActive(false);
        var table = go.AddComponent<CharacterSettingsManager>();
        table.charactersInitData = [.. CharacterTemplates.Classes.Select(c => new CharacterInitData { charClass = c, shockTime = [0.5f, 1f] })];
        table.invincibleAniCurve = [new CurveKey(0f, 0.1f), new CurveKey(0.5f, 0.9f)];
        go.SetActive(true);
        for (int i = 0; i < 30; i++)
        {
            var user = new GameUserInfo { Player_id = 100 + i, Class_type = CharacterTemplates.Classes[i % 5], Life_count = 3, Init_status = new TGameUserStatus { Max_health_point = 100 } };
            var p = CharacterManager.Make(user, false);
            p.Init(user, new Vector3(i % 6 * 2f, 0, i / 6 * 2f), Quaternion.Identity);
            p.InitWhenStart();
            if (i < 10) p.SetSubState(PlayerSubState.invincible, 1f);
        }
        for (int i = 0; i < 600; i++) Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    /// <summary>A whole engine frame of 1/60 s: every character's frame step (indoor ray, watches) and the 10 glow pulses.</summary>
    [Benchmark]
    public void Frame() => host.Step(HeadlessHost.DefaultFrameDelta);
}
