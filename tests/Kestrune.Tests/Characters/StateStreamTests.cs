/*
 * Exercises a player's state as a flat array of values, from the owner's OnSerializeViewSend to a
 * remote copy's RpcOnNetSerializeView. Stream takes the array an owner really writes, Values
 * builds one by hand in the same layout, and BadStreams supplies malformed ones. Receiving sets
 * the target pose, state and animator values, while FollowTarget moves the copy; tests call it for
 * one exact step or let the world's frames run. After a receive, lastStreamFault is null when the
 * stream was accepted.
 */
using System.Numerics;
using Kestrune.Characters;
using Kestrune.Net;
using Kestrune.Protocol.Game;

namespace Kestrune.Tests.Characters;

/// <summary>The player state stream: what the owner writes, how a remote copy applies it, and what it refuses.</summary>
public sealed class StateStreamTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new test object per case, so each case gets its own world and Dispose ends
    /// it.
    /// </summary>
    readonly CharacterWorld w = new();

    public void Dispose() => w.Dispose();

    AbstractPlayer Owner() => w.Character(CharacterWorld.User(CharacterWorld.LocalId), new Vector3(10, 0, 10));

    /// <summary>
    /// The cast holds because user 2 is not LocalId; the Owner helper uses LocalId for the sending
    /// side.
    /// </summary>
    RemotePlayer Remote(Vector3 at) => (RemotePlayer)w.Character(CharacterWorld.User(2), at);

    static object?[] Stream(AbstractPlayer p)
    {
        var s = new SerializeViewNetStream();
        p.OnSerializeViewSend(s);
        return s.ToArray();
    }

    /// <summary>
    /// Layout: position, rotation, state byte, model name, count n, n animator values, craft count
    /// 0. Two animator values thus make 8 entries. The state has to be boxed as a byte, since an
    /// int in that place is refused.
    /// </summary>
    static object?[] Values(Vector3 at, byte state = 1, params object?[] animatorValues) =>
        [at, Quaternion.Identity, state, "Model_Man", animatorValues.Length, .. animatorValues, 0];

    [Fact]
    public void The_owner_writes_pose_state_and_the_six_synchronised_values_in_their_pinned_order()
    {
        var owner = Owner();
        owner.State = PlayerState.Walk;
        owner.SetBool("isAiming", true);
        owner.SetFloat("fWalkSpeed", 2.5f);
        owner.SetFloat("fUDViewPoint", -7f);
        var v = Stream(owner);
        Assert.Equal(new Vector3(10, 0, 10), v[0]);
        Assert.Equal((byte)1, v[2]);
        Assert.Equal("Model_Man", v[3]);
        Assert.Equal(6, v[4]);
        // The range end is exclusive, so this covers indexes 5 to 10. The order is the contract
        // between clients, as values travel without names: isAiming is first, fWalkSpeed third and
        // fUDViewPoint sixth. Index 11 is then the craft count, giving 5 + 6 + 1 = 12 entries.
        Assert.Equal([true, false, 2.5f, 0f, 0f, -7f], v[5..11]);
        Assert.Equal(0, v[11]);
        Assert.Equal(12, v.Length);
    }

    [Fact]
    public void A_received_stream_glides_the_copy_sets_its_state_and_aims_it_and_255_keeps_the_state()
    {
        var owner = Owner();
        var remote = Remote(new Vector3(0, 0, 0));
        owner.transform.position = new Vector3(3, 0, 0);
        owner.State = PlayerState.Sprint;
        owner.SetBool("isAiming", true);
        remote.RpcOnNetSerializeView(Stream(owner));
        Assert.Null(remote.lastStreamFault);
        Assert.Equal(PlayerState.Sprint, remote.State);
        Assert.True((remote.SubState & PlayerSubState.aim) != 0);
        Assert.True(remote.animator!.GetBool("isAiming"));
        // The receive only set a target 3 units away; the frames run here carry the copy there.
        w.Run(1.0);
        Assert.InRange(Vector3.Distance(remote.Position, new Vector3(3, 0, 0)), 0f, 0.01f);

        owner.SetBool("isAiming", false);
        var v = Stream(owner);
        // Index 2 is the state byte. The no-change value leaves Sprint standing, yet the rest of
        // the stream still applies, so the aim must go off.
        v[2] = AbstractPlayer.StateNoChange;
        remote.RpcOnNetSerializeView(v);
        Assert.Equal(PlayerState.Sprint, remote.State);
        Assert.True((remote.SubState & PlayerSubState.aim) == 0);
    }

    [Theory]
    [InlineData(12f, true)]   // before the first pose a far target is reached by a snap
    [InlineData(5f, false)]   // a near one glides
    public void The_first_pose_snaps_only_when_far_and_later_poses_always_glide(float distance, bool snaps)
    {
        var remote = Remote(Vector3.Zero);
        // Writing the target directly, not through a stream, keeps the copy in its condition
        // before the first pose.
        remote.target_position = new Vector3(distance, 0, 0);
        remote.FollowTarget(1f / 60);
        // Exact equality is meant: a snap assigns the target itself, while one glide step of 1/60
        // s from 0 towards 5 stops short of it.
        Assert.Equal(snaps, remote.Position.X == distance);

        // The new target lies at least 12 units ahead of the copy: 24 seen from 12 after the snap,
        // or 17 seen from somewhere short of 5. That gap snapped before the first pose; now one
        // step must leave more than 1 unit to go.
        remote.RpcOnNetSerializeView(Values(new Vector3(distance + 12f, 0, 0)));
        remote.FollowTarget(1f / 60);
        Assert.True(remote.Position.X < distance + 12f - 1f, "after the first pose a far target glides");
    }

    [Fact]
    public void A_snap_puts_a_remote_character_at_once_at_its_last_received_pose()
    {
        var remote = Remote(Vector3.Zero);
        remote.RpcOnNetSerializeView(Values(new Vector3(4, 0, 3)));
        remote.FollowTarget(1f / 60);
        Assert.NotEqual(new Vector3(4, 0, 3), remote.Position);  // a received pose is glided to

        remote.SnapToTargetPosition();

        Assert.Equal(new Vector3(4, 0, 3), remote.Position);
    }

    [Fact]
    public void A_receiver_with_more_synchronised_values_than_sent_keeps_the_rest_and_a_surplus_is_read_past()
    {
        var remote = Remote(Vector3.Zero);
        remote.SetFloat("fWalkSpeed", 4f);
        // Only two values are sent, isAiming and isSprint. fWalkSpeed is third in the order, so
        // nothing overwrites the 4 set above.
        remote.RpcOnNetSerializeView(Values(new Vector3(1, 0, 0), 1, true, true));
        Assert.Null(remote.lastStreamFault);
        Assert.True(remote.animator!.GetBool("isSprint"));
        Assert.Equal(4f, remote.animator.GetFloat("fWalkSpeed"));

        // Eight values are sent for six parameters. The sixth, 3, reaches fUDViewPoint, and both
        // 9s must be skipped so that the craft count is read from its own place.
        remote.RpcOnNetSerializeView(Values(new Vector3(2, 0, 0), 0, false, false, 1f, 0f, 0f, 3f, 9f, 9f));
        Assert.Null(remote.lastStreamFault);
        Assert.Equal(3f, remote.animator.GetFloat("fUDViewPoint"));
        Assert.Equal(new Vector3(2, 0, 0), remote.target_position);
    }

    /// <summary>
    /// The string only labels the case in a failed assertion. Counts are checked against what
    /// remains: n = 40 has two entries after it, k = 5 has one. The NaN animator row puts two valid
    /// bools first, so it also catches a reader that applies values as it goes. default(Quaternion)
    /// is all zeros, which is no rotation, unlike Identity.
    /// </summary>
    public static TheoryData<string, object?[]> BadStreams => new()
    {
        { "n past the values left", [Vector3.One, Quaternion.Identity, (byte)1, "Model_Man", 40, true, 0] },
        { "negative n", [Vector3.One, Quaternion.Identity, (byte)1, "Model_Man", -1, 0] },
        { "k past the values left", [Vector3.One, Quaternion.Identity, (byte)1, "Model_Man", 0, 5, "drone"] },
        { "float where a bool is", [Vector3.One, Quaternion.Identity, (byte)1, "Model_Man", 1, 1f, 0] },
        { "NaN animator value", [Vector3.One, Quaternion.Identity, (byte)1, "Model_Man", 3, true, true, float.NaN, 0] },
        { "NaN position", [new Vector3(float.NaN, 0, 0), Quaternion.Identity, (byte)1, "Model_Man", 0, 0] },
        { "far-off position", [new Vector3(1e9f, 0, 0), Quaternion.Identity, (byte)1, "Model_Man", 0, 0] },
        { "zero rotation", [Vector3.One, default(Quaternion), (byte)1, "Model_Man", 0, 0] },
        { "infinite rotation", [Vector3.One, new Quaternion(float.PositiveInfinity, 0, 0, 1), (byte)1, "Model_Man", 0, 0] },
        { "state not a byte", [Vector3.One, Quaternion.Identity, 1, "Model_Man", 0, 0] },
        { "position not a vector", ["x", Quaternion.Identity, (byte)1, "Model_Man", 0, 0] },
        { "too short", [Vector3.One, Quaternion.Identity] },
        { "no craft count", [Vector3.One, Quaternion.Identity, (byte)1, "Model_Man", 0] },
    };

    [Theory]
    [MemberData(nameof(BadStreams))]
    public void A_bad_stream_is_refused_whole_and_logged_and_the_next_good_one_applies(string why, object?[] values)
    {
        var remote = Remote(Vector3.Zero);
        remote.RpcOnNetSerializeView(values);
        Assert.True(remote.lastStreamFault is not null, why);
        // Most rows carry a valid position of (1, 1, 1) before or beside the bad entry, so a
        // target still at zero shows that nothing was applied piecemeal.
        Assert.Equal(Vector3.Zero, remote.target_position);
        Assert.Equal(PlayerState.Stand, remote.State);
        Assert.False(remote.animator!.GetBool("isAiming"));
        Assert.True(w.Logged("[KESTRUNE-STREAM]"));

        remote.RpcOnNetSerializeView(Values(new Vector3(1, 0, 0), 1, true));
        // Accepting a stream also clears the fault left by the refused one.
        Assert.Null(remote.lastStreamFault);
        Assert.Equal(new Vector3(1, 0, 0), remote.target_position);
    }

    [Theory]
    [InlineData((byte)3)]
    [InlineData((byte)4)]
    [InlineData((byte)200)]
    public void A_state_byte_outside_0_to_2_and_255_is_ignored_and_the_pose_still_applies(byte state)
    {
        var remote = Remote(Vector3.Zero);
        // An unknown number in a proper byte is no fault, unlike a wrong type: only the state is
        // skipped, and the copy stays in Stand and alive.
        remote.RpcOnNetSerializeView(Values(new Vector3(1, 0, 0), state));
        Assert.Null(remote.lastStreamFault);
        Assert.Equal(PlayerState.Stand, remote.State);
        Assert.True(remote.IsAlive);
        Assert.Equal(new Vector3(1, 0, 0), remote.target_position);
    }

    [Fact]
    public void A_dead_copy_never_leaves_death_through_the_stream_and_settles_on_the_ground()
    {
        var remote = Remote(new Vector3(0, 0, 0));
        remote.OnDead(CharacterWorld.LocalId, false, CRAFT_ID.BOW);
        // The stream asks for Walk at a height of 5. The dead copy keeps its state, and its target
        // comes down to about 0.05.
        remote.RpcOnNetSerializeView(Values(new Vector3(2, 5, 0), 1));
        w.Run(1.0);
        Assert.Equal(PlayerState.Dead, remote.State);
        Assert.InRange(remote.target_position.Y, 0.04f, 0.06f);
        Assert.InRange(remote.Position.Y, 0f, 0.1f);
    }

    [Fact]
    public void A_copy_turns_by_at_most_its_degrees_per_60th_of_a_second()
    {
        var remote = Remote(Vector3.Zero);
        var turned = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        remote.RpcOnNetSerializeView([Vector3.Zero, turned, (byte)0, "Model_Man", 0, 0]);
        // A step of 1/30 s is two 60ths, so the copy may turn twice RemoteTurnDegrees of the half
        // turn asked for. The position equals the current one, which leaves only rotation to
        // follow.
        remote.FollowTarget(1f / 30);
        Assert.InRange(Engine.Quat.Angle(Quaternion.Identity, remote.transform.rotation), 2 * RemotePlayer.RemoteTurnDegrees - 0.1f, 2 * RemotePlayer.RemoteTurnDegrees + 0.1f);
    }

    /// <summary>
    /// The last argument is true when the parameter is ignored, that is, absent from the list. An
    /// empty list therefore ignores isAiming too and does not mean that everything is sent.
    /// </summary>
    [Theory]
    [InlineData(new[] { "isAiming" }, "isAiming", false)]
    [InlineData(new[] { "isAiming" }, "fWalkSpeed", true)]
    [InlineData(new string[0], "isAiming", true)]
    public void The_sync_list_decides_which_parameters_travel(string[] list, string name, bool ignored) =>
        Assert.Equal(ignored, CharacterManager.CheckAnimatiorIgnoreParams(list, name));
}
