/*
 * Runs the own character with input fed by hand: tests set axes and keys on a TbVirtualInputModule
 * or call the button handlers, step the world, and read back velocity, state and camera preset.
 * The death tests control the static LocalPlayer.KillCamera hook, putting in a HeldKillCamera
 * whose end they trigger themselves, and Dispose restores it. The last test joins owner and remote
 * copy, passing the owner's stream through the relay codec and measuring how closely the copy
 * follows.
 */
using System.Numerics;
using Kestrune.Characters;
using Kestrune.Engine;
using Kestrune.Hud;
using Kestrune.Net;
using Kestrune.Protocol.Game;
using Object = Kestrune.Engine.Object;

namespace Kestrune.Tests.Characters;

/// <summary>The own character on the headless host: look, walk, sprint, presets, invincibility and the death flow.</summary>
public sealed class LocalPlayerTests : IDisposable
{
    readonly CharacterWorld w = new();
    readonly TbVirtualInputModule hub;
    readonly Func<IKillCamera?> killCameraBefore = LocalPlayer.KillCamera;

    public LocalPlayerTests()
    {
        hub = new GameObject("TbVirtualInputModule").AddComponent<TbVirtualInputModule>();
        // Held axes: an axis no control holds is reset every frame.
        hub.NewAxis("BasicStick", Quaternion.Identity).IncreaseRefer();
        hub.NewAxis("BasicPad", Quaternion.Identity).IncreaseRefer();
    }

    public void Dispose()
    {
        LocalPlayer.KillCamera = killCameraBefore;
        // Removed at once and before the world, so that no input module is left for the next test
        // to find.
        if (hub.Exists()) Object.DestroyImmediate(hub.gameObject);
        w.Dispose();
    }

    /// <summary>
    /// The start point (10, 0, 10) and the bow matter to the callers: positions are compared with
    /// that point, and turning needs a craft in hand.
    /// </summary>
    LocalPlayer Own()
    {
        var p = (LocalPlayer)w.Character(CharacterWorld.User(CharacterWorld.LocalId, crafts: (CRAFT_ID.BOW, CRAFT_SLOT.CRAFT1)), new Vector3(10, 0, 10));
        p.Activate();
        return p;
    }

    [Theory]
    [InlineData(500f, 30f)]
    [InlineData(-500f, -30f)]
    [InlineData(10f, 10f)]    // from the level view ten degrees down
    public void The_look_inputs_first_component_pitches_within_the_limits(float input, float shown)
    {
        var p = Own();
        p.RotateByVinput(new Vector3(input, 0f, 0f));
        Assert.Equal(shown, p.PitchDegrees, 2);
        // An angle between two rotations has no sign, so this bounds only its size; the direction
        // is covered by PitchDegrees above.
        Assert.InRange(Engine.Quat.Angle(p._rotationInputX, Quaternion.Identity), 0f, 60.01f);
    }

    [Fact]
    public void The_second_component_turns_the_yaw_and_without_a_craft_nothing_turns()
    {
        var p = Own();
        p.RotateByVinput(new Vector3(0f, 90f, 0f));
        Assert.Equal(90f, Engine.Quat.Angle(Quaternion.Identity, p._rotationY), 1);
        // Forward is +z, so a turn of 90 degrees about the vertical axis should carry it to +x;
        // the angle alone couldn't tell right from left.
        var right = Vector3.Transform(Vector3.UnitZ, p._rotationY);
        Assert.True(right.X > 0.99f, "a positive yaw turns toward +x, the right");

        p.currentCraft = CRAFT_ID.NONE;
        var before = p._rotationY;
        p.RotateByVinput(new Vector3(20f, 45f, 0f));
        Assert.Equal(before, p._rotationY);
    }

    [Fact]
    public void Speeding_up_is_immediate_and_slowing_down_is_smoothed()
    {
        var p = Own();
        hub.SetAxis("BasicStick", new Vector2(0f, 1f));
        // A single frame is enough to reach full walking speed, which is what shows that speeding
        // up isn't smoothed.
        w.Frame();
        float walk = p._moveVelocity.Length();
        Assert.Equal(p.moveSpeed, walk, 3);
        Assert.Equal(PlayerState.Walk, p.State);
        hub.SetAxis("BasicStick", Vector2.Zero);
        w.Run(1.0);
        // With the default rate of 1 a second about 36 % is left after a second.
        Assert.InRange(p._moveVelocity.Length() / walk, 0.3f, 0.42f);
        // The state follows the input and not the remaining speed: it is already Stand while about
        // a third of the velocity is left.
        Assert.Equal(PlayerState.Stand, p.State);
        Assert.True(p.Position.Z > 10.5f, "the walk moved the body forward");
    }

    [Fact]
    public void A_sprint_fades_to_walking_below_the_warning_and_ends_at_no_stamina()
    {
        var p = Own();
        p.staminaWarningPercent = 0.5f;
        p.sprintCost = 50f;
        p.staminaRecoveryAmount = 1f;
        p.stemina = p.staminaMax * 0.25f;
        hub.SetKey(eKey.sprint);
        hub.SetAxis("BasicStick", new Vector2(0f, 1f));
        w.Frame();
        w.Frame();
        Assert.Equal(PlayerState.Sprint, p.State);
        // With stamina at 25 % and the warning at 50 %, the share is 0.25 / 0.5 = 0.5, so the
        // speed lies about halfway between walking and sprinting. The stamina is read after the
        // frame that set the velocity, so the two differ slightly, which the margin of 0.2 allows
        // for.
        float expected = p.moveSpeed + p.steminaPercent / 0.5f * (p.sprintSpeed - p.moveSpeed);
        Assert.InRange(p._moveVelocity.Length(), expected - 0.2f, expected + 0.2f);
        Assert.True(p._moveVelocity.Length() < p.sprintSpeed);
        w.Run(1.0);
        // The test never lets go of the key; running out of stamina clears its bit in the hub, so
        // the sprint can't resume by itself as stamina recovers.
        Assert.Equal(0, (int)(hub.unappliedKeys & eKey.sprint));
        Assert.NotEqual(PlayerState.Sprint, p.State);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_sprint_spends_stamina_unless_the_stamina_power_up_is_held(bool powerUp)
    {
        var p = Own();
        p.sprintCost = 20f;
        p.stemina = p.staminaMax;
        if (powerUp) p.SetCheat((uint)Kestrune.Crafts.PlayerCheatState.steminaFull);
        hub.SetKey(eKey.sprint);
        hub.SetAxis("BasicStick", new Vector2(0f, 1f));
        w.Frame();
        w.Run(0.5);
        Assert.Equal(PlayerState.Sprint, p.State);
        // One check serves both cases: with the power-up, stamina must still be exactly at its
        // maximum, and without it the value must have moved.
        Assert.Equal(powerUp, p.stemina == p.staminaMax);
    }

    [Theory]
    [InlineData(eLocalPlayerCameraTarget.aim, eLocalPlayerCameraTarget.aim)]
    [InlineData(eLocalPlayerCameraTarget.fire, eLocalPlayerCameraTarget.fire)]
    [InlineData(eLocalPlayerCameraTarget.sprint, eLocalPlayerCameraTarget.sprint)]
    public void Presets_pass_with_the_bow_and_game_over_is_sticky(eLocalPlayerCameraTarget asked, eLocalPlayerCameraTarget shown)
    {
        var p = Own();
        p.SetPlayerCameraTarget(asked);
        Assert.Equal(shown, p.cameraTarget);
        // After gameover, a later request leaves the preset as it is, whichever of the three is
        // asked for.
        p.SetPlayerCameraTarget(eLocalPlayerCameraTarget.gameover);
        p.SetPlayerCameraTarget(asked);
        Assert.Equal(eLocalPlayerCameraTarget.gameover, p.cameraTarget);
    }

    [Fact]
    public void Fire_needs_the_aim_pose_and_aim_up_after_the_shot_ends_the_aim()
    {
        var p = Own();
        p.OnBtnAimDown(null, null);
        // The aim button alone isn't enough: a fire press before OnAimReady must start no shot.
        // The test calls OnAimReady itself, as it runs no frames.
        p.OnBtnFireDown(null, null);
        Assert.False(p.CheckSubState(PlayerSubState.shot));
        p.OnAimReady();
        Assert.Equal(eLocalPlayerCameraTarget.aim, p.cameraTarget);
        p.OnBtnFireDown(null, null);
        Assert.True(p.CheckSubState(PlayerSubState.shot));
        Assert.Equal(eLocalPlayerCameraTarget.fire, p.cameraTarget);
        // No aim-up is sent in this test; the end of the shot alone clears the aim and returns the
        // camera to basic.
        p.OnEndShooting();
        Assert.False(p.CheckSubState(PlayerSubState.aim));
        Assert.Equal(eLocalPlayerCameraTarget.basic, p.cameraTarget);
    }

    [Fact]
    public void A_shorter_invincibility_never_cuts_a_running_one_short()
    {
        var p = Own();
        p.SetInvincible(3f);
        w.Run(0.5);
        // Asked for at 0.5 s, this one would end at 1.5 s, but the first runs until 3 s. The
        // checks fall on either side of that, at 2.8 s and at 3.2 s.
        p.SetInvincible(1f);
        w.Run(2.3);
        Assert.True(p.CheckSubState(PlayerSubState.invincible));
        w.Run(0.4);
        Assert.False(p.CheckSubState(PlayerSubState.invincible));
    }

    [Fact]
    public void Without_a_kill_camera_the_death_waits_3_s_then_the_revive_popup_and_its_choice_revive_there()
    {
        var p = Own();
        var killer = w.Character(CharacterWorld.User(2), Vector3.Zero);
        p.OnDead(killer.PlayerID, false, CRAFT_ID.BOW);
        // The checks at 2.8 s and 3.2 s enclose the wait of 3 s without depending on the exact
        // frame.
        w.Run(2.8);
        Assert.Equal(PlayerState.Dead, p.State);
        Assert.Null(w.Fakes.screen.Regen);
        w.Run(0.4);
        Assert.NotNull(w.Fakes.screen.Regen);
        // The number passed picks the revive place: 2 leads to (14, 0, 10) here, and 1 leads to
        // (12, 0, 10) in the kill camera test.
        w.Fakes.screen.Regen!(2);
        Assert.True(p.IsAlive);
        Assert.True(p.CheckSubState(PlayerSubState.invincible));
        Assert.Equal(new Vector3(14, 0, 10), p.Position, new Vec3Near(0.2f));
    }

    /// <summary>
    /// A kill camera that starts when asked and never finishes by itself: Play only stores the
    /// callback, and the test calls End when the sequence should be over. IsRunning is true from
    /// the first Play on.
    /// </summary>
    sealed class HeldKillCamera : IKillCamera
    {
        public Action? End;

        public bool IsRunning => End is not null;

        public bool Play(LocalPlayer victim, AbstractPlayer killer, CRAFT_ID craftID, Action onEnd)
        {
            End = onEnd;
            return true;
        }
    }

    [Fact]
    public void A_revive_during_the_kill_camera_waits_for_its_end()
    {
        var cam = new HeldKillCamera();
        LocalPlayer.KillCamera = () => cam;
        var p = Own();
        var killer = w.Character(CharacterWorld.User(2), Vector3.Zero);
        p.OnDead(killer.PlayerID, false, CRAFT_ID.BOW);
        p.OnRevive(1);
        // Longer than the 3 s wait that applies without a kill camera, so no timer can be what
        // brings the character back; only End does.
        w.Run(4.0);
        Assert.Equal(PlayerState.Dead, p.State);
        cam.End!();
        Assert.True(p.IsAlive);
        Assert.Equal(new Vector3(12, 0, 10), p.Position, new Vec3Near(0.2f));
    }

    [Theory]
    [InlineData(true, false)]    // the kill camera runs: its end retires
    [InlineData(false, true)]    // none runs: at once
    public void A_retirement_naming_the_killer_waits_only_for_a_running_kill_camera(bool camera, bool retiredAtOnce)
    {
        var cam = new HeldKillCamera();
        if (camera) LocalPlayer.KillCamera = () => cam;
        var p = Own();
        var killer = w.Character(CharacterWorld.User(2), Vector3.Zero);
        // Without a camera the character isn't killed at all, so the retirement meets a living
        // player and has nothing to wait for.
        if (camera) p.OnDead(killer.PlayerID, false, CRAFT_ID.BOW);
        p.OnRetire(killer.PlayerID);
        Assert.Equal(retiredAtOnce, p.IsRetire);
        if (!camera) return;
        cam.End!();
        Assert.True(p.IsRetire);
    }

    /// <summary>
    /// Compares positions by distance, since a revived character may settle slightly off the exact
    /// point.
    /// </summary>
    sealed class Vec3Near(float d) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= d;

        public int GetHashCode(Vector3 v) => 0;
    }

    /// <summary>
    /// The owner walks and aims; its stream leaves every 0.1 s with ±30 ms jitter and one loss and is
    /// replayed into a remote copy at 60 frames a second.
    /// </summary>
    [Fact]
    public void A_walking_aiming_owner_replays_into_a_remote_copy_close_behind_and_smoothly()
    {
        var p = Own();
        // Starts six units from the owner, so the copy first has to catch up before its lag means
        // anything.
        var remote = (RemotePlayer)w.Character(CharacterWorld.User(2), new Vector3(4, 0, 10));
        // The fixed seed repeats the same jitter in each run, so a failure can be reproduced.
        var rng = new System.Random(7);
        var path = new List<(double T, Vector3 At)>();
        double t = 0, nextSend = 0.1;
        int sent = 0;
        var last = remote.Position;
        float worstStep = 0f, worstLag = 0f;
        hub.SetAxis("BasicStick", new Vector2(0.3f, 1f));
        for (int frame = 0; frame < 180; frame++)
        {
            if (frame == 60) p.OnBtnAimDown(null, null);
            w.Frame();
            t += 1.0 / 60;
            path.Add((t, p.Position));
            if (t >= nextSend)
            {
                sent++;
                // The seventh stream is written off as lost; the copy has to bridge roughly 0.2 s
                // until the next one.
                if (sent != 7)
                {
                    // Through the relay codec both ways, as the game server passes it on.
                    var s = new SerializeViewNetStream();
                    p.OnSerializeViewSend(s);
                    var payload = Kestrune.Battle.NetBattle.BuildPayload(Kestrune.Battle.RelayedCalls.RpcOnNetSerializeView, p.PlayerID, s.ToArray());
                    Assert.True(Kestrune.Battle.NetBattle.TryReadCall(payload, out var call, out var fault), fault);
                    Kestrune.Battle.NetBattle.RPCCall(remote, call);
                }
                // NextDouble lies in 0 to 1, so the gap to the next send is 0.1 s plus or minus
                // 0.03 s, between 0.07 and 0.13 s.
                nextSend += 0.1 + (rng.NextDouble() - 0.5) * 0.06;
            }
            // The first half second is left out of the measurement, because the copy is still
            // crossing from its own start point to the owner's path.
            if (t > 0.5)
            {
                worstStep = MathF.Max(worstStep, Vector3.Distance(last, remote.Position));
                // The copy is within 0.6 u of where the owner was at most 0.2 s ago.
                float lag = path.Where(e => e.T >= t - 0.2).Min(e => Vector3.Distance(e.At, remote.Position));
                worstLag = MathF.Max(worstLag, lag);
            }
            // Updated in the unmeasured frames too, so that the first step measured spans one
            // frame and not the whole half second.
            last = remote.Position;
        }
        // A stream that couldn't be read would leave its fault here; without this check the copy
        // might merely coast within the limits below.
        Assert.Null(remote.lastStreamFault);
        Assert.InRange(worstLag, 0f, 0.6f);
        Assert.InRange(worstStep, 0f, 0.3f);
        Assert.True(remote.CheckSubState(PlayerSubState.aim));
    }
}
