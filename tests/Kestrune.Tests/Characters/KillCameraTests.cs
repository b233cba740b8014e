/*
 * Drives the kill camera from LocalPlayer.OnDead to the revive choice. The constructor puts
 * DeadCamEffect.Take into the static LocalPlayer.KillCamera hook and gives a TbCameraman the own
 * character to follow. After the death, the tests step frames with w.Until and watch
 * director.target, Time.timeScale and DeadCamEffect.isRunning until the choice arrives as
 * w.Fakes.screen.Regen. The hook and the time scale are static and outlive a test, so Dispose puts
 * both back.
 */
using System.Numerics;
using Kestrune.Characters;
using Kestrune.Engine;
using Kestrune.Engine.Animation;
using Kestrune.Engine.Rendering;
using Kestrune.Framework.Tables;
using Kestrune.Protocol.Game;
using Object = Kestrune.Engine.Object;

namespace Kestrune.Tests.Characters;

/// <summary>The kill camera on the headless host: the pooled sequence from the own character's death to the revive choice.</summary>
public sealed class KillCameraTests : IDisposable
{
    readonly CharacterWorld w = new();
    /// <summary>
    /// Field initialisers run before the constructor's body, so this holds the hook as it was
    /// before the constructor replaced it.
    /// </summary>
    readonly Func<IKillCamera?> before = LocalPlayer.KillCamera;
    readonly TbCameraman director;
    readonly LocalPlayer own;

    public KillCameraTests()
    {
        LocalPlayer.KillCamera = DeadCamEffect.Take;
        own = (LocalPlayer)w.Character(CharacterWorld.User(CharacterWorld.LocalId, crafts: (CRAFT_ID.BOW, CRAFT_SLOT.CRAFT1)), new Vector3(10, 0, 10));
        own.Activate();
        director = new GameObject("TbCameraman").AddComponent<TbCameraman>();
        new GameObject("eye").AddComponent<Camera>().transform.SetParent(director.transform, false);
        director.SetLocalPlayer(own);
    }

    public void Dispose()
    {
        LocalPlayer.KillCamera = before;
        Time.timeScale = 1f;
        // Destroyed at once, because no further frame runs in which a deferred destroy could take
        // effect.
        if (director.Exists()) Object.DestroyImmediate(director.gameObject);
        w.Dispose();
    }

    /// <summary>
    /// Finds the copy by name and gives null once the sequence has removed it. The name is built
    /// from the man's model, so it fits only while the own character has that body.
    /// </summary>
    static GameObject? Copy() => GameObject.Find(CharacterBodies.ModelName(CharacterGenderType.Man) + "_deadCam");

    [Fact]
    public void A_kill_slows_time_flies_to_the_frozen_copy_shows_the_panel_and_ends_in_the_revive_choice()
    {
        var killer = (RemotePlayer)w.Character(CharacterWorld.User(2), new Vector3(20, 0, 10));
        own.OnDead(killer.PlayerID, false, CRAFT_ID.BOW);
        Assert.True(DeadCamEffect.isRunning);
        var copy = Copy();
        Assert.NotNull(copy);
        Assert.False(copy!.GetComponent<Animator>()!.enabled);

        // Each wait goes on from the frame where the one before stopped, so their order is the
        // order of the sequence; swapping two could wait for a state that has already passed.
        Assert.True(w.Until(() => Time.timeScale < 1f), "the world slows");
        Assert.True(w.Until(() => director.target?.name == "Killer0"), "the camera flies to the killer");
        Assert.True(w.Until(() => GameObject.Find(DeadCamInfo.EffectName) is { activeInHierarchy: true }), "the killer's panel shows");
        Assert.Equal(killer.AgentName, GameObject.Find(DeadCamInfo.EffectName)!.GetComponent<DeadCamInfo>()!.txtName!.text);
        Assert.True(w.Until(() => copy.GetComponent<Animator>()!.enabled), "the copy dances");
        Assert.Equal(1f, Time.timeScale);

        bool runningAtEnd = true;
        // Cleared so that the wait can be met only by a choice offered from now on.
        w.Fakes.screen.Regen = null;
        Assert.True(w.Until(() => w.Fakes.screen.Regen is not null), "the revive choice follows the sequence");
        // Read in the frame in which the choice is first seen: by then the flag must be down, the
        // copy gone and the camera on the dead preset.
        runningAtEnd = DeadCamEffect.isRunning;
        Assert.False(runningAtEnd);
        Assert.Null(Copy());
        Assert.Same(own.CameraTargetOf(eLocalPlayerCameraTarget.dead), director.target);
    }

    [Theory]
    [InlineData("a killer without a remote player")]
    [InlineData("a killer gone mid-flight")]
    public void The_sequence_runs_to_its_end_from_the_killers_last_pose(string killerKind)
    {
        var at = new Vector3(20, 0, 14);
        AbstractPlayer killer = killerKind == "a killer without a remote player"
            ? CharacterManager.Make(CharacterWorld.User(2), local: true)
            : w.Character(CharacterWorld.User(2), at);
        // A LocalPlayer from Make hasn't been through w.Character, so the test places it and adds
        // it to the battle itself; OnDead is given nothing but the killer's id.
        if (killer is LocalPlayer other)
        {
            other.Init(CharacterWorld.User(2), at, Quaternion.Identity);
            w.Battle.GamePlayerAdd(other);
        }
        own.OnDead(killer.PlayerID, false, CRAFT_ID.BOW);
        var cam = GameObject.Find(DeadCamEffect.EffectName)!.GetComponent<DeadCamEffect>()!;
        Assert.True(DeadCamEffect.isRunning);
        // Lets the sequence get under way first, so that the killer vanishes during it and not
        // before it.
        w.Frame();
        if (killerKind == "a killer gone mid-flight") Object.Destroy(killer.gameObject);
        Assert.True(w.Until(() => director.target?.name == "Killer1"), "the camera reaches the killer's panel view");
        // The sequence has to keep aiming near the killer's last place even when the object is
        // gone, hence a distance to the known start point and not to the killer.
        Assert.True(Vector3.Distance(cam.KillerPosition, at) < 2f, $"the killer is looked for at {cam.KillerPosition}, not near {at}");
        Assert.True(w.Until(() => w.Fakes.screen.Regen is not null), "the revive choice follows the sequence");
        Assert.False(DeadCamEffect.isRunning);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void A_battle_released_mid_sequence_leaves_no_slowed_time_and_no_running_flag()
    {
        var killer = w.Character(CharacterWorld.User(2), new Vector3(20, 0, 10));
        own.OnDead(killer.PlayerID, false, CRAFT_ID.BOW);
        Assert.True(w.Until(() => Time.timeScale < 1f), "the world slows");
        // The release takes the scene's objects down, the running kill camera among them, with no release of its own.
        Object.DestroyImmediate(GameObject.Find(DeadCamEffect.EffectName)!);
        Assert.False(DeadCamEffect.isRunning);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void A_mine_kill_takes_the_camera_to_the_killer_at_once()
    {
        var killer = w.Character(CharacterWorld.User(2), new Vector3(20, 0, 10));
        own.OnDead(killer.PlayerID, false, CRAFT_ID.EXPLOSION_MINE);
        Assert.True(w.Until(() => director.target?.name == "Killer0"), "the camera goes to the killer");
        var target = director.target!.transform;
        // The eye's resting place is the target's distance back along its forward axis. It is
        // compared as soon as the target changes, when a camera still in flight would be far from
        // it.
        var expected = target.position - target.forward * director.target.distance;
        Assert.True(Vector3.Distance(director.Eye().transform.position, expected) < 0.05f, "the camera jumped, with no flight");
    }
}
