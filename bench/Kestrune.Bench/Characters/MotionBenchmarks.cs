using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kestrune.Battle;
using Kestrune.Characters;
using Kestrune.Engine;
using Kestrune.Engine.Content;
using Kestrune.Engine.Hosting;
using Kestrune.Framework.Tables;
using Kestrune.Hud;
using Kestrune.Protocol.Game;

namespace Kestrune.Bench.Characters;

/// <summary>
/// The own character walking under the input module with the camera director following it, and 29 remote
/// copies gliding on 10 Hz state streams:
/// a headless frame without traffic (should allocate nothing) and one in which every copy takes a stream
/// (should allocate only what the values themselves are).
/// </summary>
[MemoryDiagnoser]
public class MotionBenchmarks
{
    HeadlessHost host = null!;
    readonly List<RemotePlayer> remotes = [];
    readonly List<object?[]> streams = [];

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        MapLevelBuilder.Build(MapLevel.Read("""{ "blocks": [ { "position": [0, -0.5, 0], "size": [200, 1, 200] } ], "spawnPoints": [[0, 0, 0]] }""", "bench", new ContentErrors()));
        var go = new GameObject("CharacterSettingsManager");
        go.SetActive(false);
        var table = go.AddComponent<CharacterSettingsManager>();
        table.charactersInitData = [.. CharacterTemplates.Classes.Select(c => new CharacterInitData { charClass = c, shockTime = [0.5f, 1f], maxWalkSpeed = 4, maxSprintSpeed = 6 })];
        go.SetActive(true);
        var hub = new GameObject("TbVirtualInputModule").AddComponent<TbVirtualInputModule>();
        var stick = hub.NewAxis("BasicStick", Quaternion.Identity);
        stick.IncreaseRefer();
        hub.NewAxis("BasicPad", Quaternion.Identity).IncreaseRefer();
        hub.SetAxis("BasicStick", new Vector2(0.2f, 1f));

        var own = new GameUserInfo { Player_id = 1, Class_type = CHARACTER_CLASS.SILENT_HUNTER, Life_count = 3, Init_status = new TGameUserStatus { Max_health_point = 100, Max_stamina = 100 } };
        var local = CharacterManager.Make(own, true);
        local.Init(own, Vector3.Zero, Quaternion.Identity);
        local.InitWhenStart();
        // The camera director follows the own character, its pass (rear ray, pillar ray, tremor) in every frame.
        var director = new GameObject("TbCameraman").AddComponent<TbCameraman>();
        new GameObject("eye").AddComponent<Kestrune.Engine.Rendering.Camera>().transform.SetParent(director.transform, false);
        director.SetLocalPlayer((LocalPlayer)local);
        for (int i = 0; i < 29; i++)
        {
            var user = new GameUserInfo { Player_id = 100 + i, Class_type = CharacterTemplates.Classes[i % 5], Life_count = 3, Init_status = new TGameUserStatus { Max_health_point = 100 } };
            var p = (RemotePlayer)CharacterManager.Make(user, false);
            p.Init(user, new Vector3(i % 6 * 2f, 0, i / 6 * 2f + 5f), Quaternion.Identity);
            p.InitWhenStart();
            remotes.Add(p);
            streams.Add([new Vector3(i % 6 * 2f, 0, i / 6 * 2f + 6f), Quaternion.Identity, (byte)1, p.animator!.gameObject.name, 6, true, false, 3.5f, 1f, 0f, -4f, 0]);
        }
        for (int i = 0; i < 600; i++) host.Step(HeadlessHost.DefaultFrameDelta);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    /// <summary>A whole engine frame of 1/60 s with no stream arriving.</summary>
    [Benchmark]
    public void FrameWithoutTraffic() => host.Step(HeadlessHost.DefaultFrameDelta);

    /// <summary>A frame in which each of the 29 copies applies one received stream (the values are made beforehand).</summary>
    [Benchmark]
    public void FrameWithStreams()
    {
        for (int i = 0; i < remotes.Count; i++)
        {
            var v = streams[i];
            remotes[i].RpcOnNetSerializeView(v);
        }
        host.Step(HeadlessHost.DefaultFrameDelta);
    }
}
