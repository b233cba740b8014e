using System.Numerics;
using Kestrune.Battle;
using Kestrune.Characters;
using Kestrune.Net;
using Kestrune.Protocol.Game;
using Kestrune.Tests.LocalServer.Battle;
using Game = Kestrune.Protocol.Game.GameClientService;

namespace Kestrune.Tests.Characters;

/// <summary>
/// The own player's state stream end to end: written by the owner, framed by the relay codec, carried with
/// jitter and a loss, and replayed into a remote copy on another client; and the same stream through the
/// local server to a second client.
/// </summary>
public sealed class StreamReplayTests
{
    const double Frame = 1.0 / 60;
    const double Duration = 3.0;
    const int Lost = 12;  // the 13th message never arrives

    static readonly Vector3 Start = new(10, 0, 10);

    // The sender's path: 4 u/s along +x for 1.5 s, then 3 u/s along +z; aiming from 0.9 s to 2.1 s.
    static Vector3 PathAt(double t) => t <= 1.5
        ? Start + new Vector3((float)(4 * t), 0, 0)
        : Start + new Vector3(6, 0, (float)(3 * (t - 1.5)));

    static bool AimsAt(double t) => t >= 0.9 && t < 2.1;

    /// <summary>The owner played along the path, its stream taken every 0.1 s (each a list of values).</summary>
    static List<(double At, object?[] Values)> Record(CharacterWorld w, Action<double, object?[]>? onSend = null, Action<double>? eachFrame = null)
    {
        var owner = (LocalPlayer)w.Character(CharacterWorld.User(CharacterWorld.LocalId), Start);
        var sent = new List<(double, object?[])>();
        double nextSend = 0.1;
        for (int f = 0; f * Frame <= Duration + 1e-9; f++)
        {
            double t = f * Frame;
            Pose(owner, t);
            if (t >= nextSend - 1e-9)
            {
                var s = new SerializeViewNetStream();
                owner.OnSerializeViewSend(s);
                sent.Add((t, s.ToArray()));
                onSend?.Invoke(t, sent[^1].Item2);
                nextSend += 0.1;
            }
            eachFrame?.Invoke(t);
            w.Frame();
        }
        return sent;
    }

    static void Pose(AbstractPlayer owner, double t)
    {
        var dir = t <= 1.5 ? Vector3.UnitX : Vector3.UnitZ;
        owner.transform.SetPositionAndRotation(PathAt(t), Engine.Quat.LookRotation(dir));
        owner.State = PlayerState.Walk;
        owner.SetFloat("fWalkSpeed", t <= 1.5 ? 4f : 3f);
        owner.SetFloat("fFBDir", 1f);
        owner.SetBool("isAiming", AimsAt(t));
    }

    [Fact]
    public void A_remote_copy_replays_the_owners_walk_and_aim_from_a_jittery_10_Hz_stream_with_a_loss()
    {
        using var w = new CharacterWorld();
        var remote = (RemotePlayer)w.Character(CharacterWorld.User(2), Start);
        var rng = new System.Random(23);
        var inFlight = new List<(double Due, byte[] Payload)>();
        var seen = new List<(double At, Vector3 Position, bool Aiming)>();
        int index = 0;
        // Each stream leaves as it is taken: 30 ± 30 ms on the way, one lost. Each frame, what is due
        // arrives and is applied before the frame runs, as the dispatcher does.
        var sent = Record(w, (at, values) =>
        {
            if (index++ == Lost) return;
            inFlight.Add((at + rng.NextDouble() * 0.06, NetBattle.BuildPayload(RelayedCalls.RpcOnNetSerializeView, CharacterWorld.LocalId, values)));
        }, t =>
        {
            for (int i = inFlight.Count - 1; i >= 0; i--)
            {
                if (inFlight[i].Due > t + 1e-9) continue;
                Assert.True(NetBattle.TryReadCall(inFlight[i].Payload, out var call, out var fault), fault);
                Assert.Equal(CharacterWorld.LocalId, call.Sender);
                NetBattle.RPCCall(remote, call);
                Assert.Null(remote.lastStreamFault);
                inFlight.RemoveAt(i);
            }
            seen.Add((t, remote.Position, (remote.SubState & PlayerSubState.aim) != 0));
        });
        Assert.Equal(30, sent.Count);

        // Check against the sender's path, after the first pose had time to come in.
        for (int i = 1; i < seen.Count; i++)
        {
            var (t, at, aiming) = seen[i];
            float step = Vector3.Distance(at, seen[i - 1].Position);
            Assert.True(step <= 0.3f, $"at {t:0.00} s the copy jumped {step:0.00} u in a frame");
            if (t < 0.4) continue;
            float nearest = float.MaxValue;
            for (double late = 0; late <= 0.2 + 1e-9; late += Frame) nearest = MathF.Min(nearest, Vector3.Distance(at, PathAt(t - late)));
            Assert.True(nearest <= 0.6f, $"at {t:0.00} s the copy is {nearest:0.00} u off the path of the last 0.2 s");
            if (AimsAt(t) && AimsAt(t - 0.3)) Assert.True(aiming, $"at {t:0.00} s the owner has aimed a while and the copy does not");
            if (!AimsAt(t) && !AimsAt(t - 0.3)) Assert.False(aiming, $"at {t:0.00} s the copy still aims");
        }
        Assert.True(seen.Exists(s => s.Aiming));
    }

    [Fact]
    public async Task A_second_client_of_the_local_server_decodes_the_owners_stream_value_for_value_in_order()
    {
        List<(double At, object?[] Values)> sent;
        using (var w = new CharacterWorld()) sent = Record(w);

        await using var f = await BattleFixture.StartAsync(humans: 2, roomSize: 3);
        foreach (var (_, values) in sent)
        {
            var payload = NetBattle.BuildPayload(RelayedCalls.RpcOnNetSerializeView, f.A.PlayerId, values);
            Assert.Equal(NetErrorCode.Success, (await BattleFixture.RelayAsync(f.A, payload)).Code);
        }
        foreach (var (at, values) in sent)
        {
            var notify = await f.B.Game.NotificationAsync<Game.G2C_BattleRelayedBinaryNotify_args>("G2C_BattleRelayedBinaryNotify");
            Assert.True(NetBattle.TryReadCall(notify.Payload!.Payload, out var call, out var fault), fault);
            Assert.Equal((RelayedCalls.RpcOnNetSerializeView, f.A.PlayerId), (call.Entry.Name, call.Sender));
            Assert.Equal(values, call.Values);
        }
        Assert.Contains(sent, s => s.Values.Contains(true));  // the aim went along
    }
}
