/*
 * Checks three things players do in battle: asking for step sounds, counting gear and riding a
 * jump launcher. The constructor gives the characters known step names and puts a recording sound
 * sink into BattleParts.Sound before a test creates a player. Tests then step the world's frames
 * and compare the recorded calls or the player's own fields.
 */
using System.Numerics;
using Kestrune.Battle;
using Kestrune.Characters;
using Kestrune.Engine;
using Kestrune.Engine.Tweening;
using Kestrune.Protocol.Game;

namespace Kestrune.Tests.Characters;

/// <summary>Step sounds asked every frame, gear counted by the server, and a jump launcher's flight.</summary>
public sealed class StepsGearJumpTests : IDisposable
{
    readonly CharacterWorld w = new();
    readonly Heard heard = new();

    /// <summary>
    /// Writes each call as text whose form tells the overloads apart: a bare group, "@" for a fixed
    /// place, "following" plus the name for an attached sound.
    /// </summary>
    sealed class Heard : IBattleSound
    {
        public readonly List<string> Log = [];

        public void Play(string group) => Log.Add(group);
        public void Play(string group, Transform at) => Log.Add(group + "@");
        public void PlayFollowing(string group, Transform at) => Log.Add(group + " following " + at.name);
        public void StopGroup(string group) => Log.Add("stop " + group);
        public void StopAt(Transform at) => Log.Add("stop at " + at.name);
        public void StartPlaylist(string name) { }
        public void StopAll() { }
    }

    public StepsGearJumpTests()
    {
        // These names must be in the table before a character is made. The local player uses the
        // plain ones, a remote player those ending in _other.
        foreach (var row in w.Table.charactersInitData)
            row.soundSetup.Steps = ["fx_step_walk", "fx_step_sprint", "fx_step_turn", "fx_step_walk_other", "fx_step_sprint_other"];
        BattleParts.Sound = heard;
    }

    public void Dispose() => w.Dispose();

    [Theory]
    [InlineData(true, "fx_step_walk", "fx_step_sprint", "stop fx_step_sprint")]
    [InlineData(false, "fx_step_walk_other following P", "fx_step_sprint_other following P", "stop at P")]
    public void Steps_are_asked_every_frame_of_a_walk_or_sprint_and_stopped_when_it_ends(bool local, string walk, string sprint, string stop)
    {
        var p = w.Character(CharacterWorld.User(local ? CharacterWorld.LocalId : 2), Vector3.Zero);
        // The recorder writes the transform's name, so the expected remote entries "following P"
        // and "stop at P" depend on this.
        p.name = "P";
        heard.Log.Clear();
        p.State = PlayerState.Walk;
        for (int i = 0; i < 3; i++) w.Frame();
        p.State = PlayerState.Sprint;
        for (int i = 0; i < 2; i++) w.Frame();
        p.State = PlayerState.Stand;
        for (int i = 0; i < 3; i++) w.Frame();
        var steps = heard.Log.Where(l => l.StartsWith("fx_step", StringComparison.Ordinal) || l.StartsWith("stop", StringComparison.Ordinal)).ToList();
        // The own character stops the last state's group, a remote one everything on it.
        string[] expected = [walk, walk, walk, local ? "stop fx_step_walk" : "stop at P", sprint, sprint, stop];
        // Three walk frames and two sprint frames give one request each, with one stop at each
        // change. The three Stand frames add only the last stop.
        Assert.Equal(expected, steps);
    }

    [Fact]
    public void Gear_is_claimed_from_the_server_and_the_own_count_is_its_total()
    {
        var p = (LocalPlayer)w.Character(CharacterWorld.User(CharacterWorld.LocalId), Vector3.Zero);
        int before = p.gear;
        p.AddGear(30, GearType.field);
        p.AddGear(12, GearType.kill);
        // Both claims raise the total, 30 + 12 = 42, while the battle summary keeps them apart by
        // type.
        Assert.Equal(before + 42, p.gear);
        Assert.Equal((30, 12), (p.battleSummary!.gearField, p.battleSummary.gearKill));
        p.OnGearConsumed(5, GearType.field, 7);  // the server's word stands, whatever the sum here
        Assert.Equal(7, p.gear);
    }

    [Fact]
    public void A_jump_launcher_flies_the_own_character_along_its_path_without_walking_and_lands()
    {
        var p = (LocalPlayer)w.Character(CharacterWorld.User(CharacterWorld.LocalId), Vector3.Zero);
        var path = new GameObject("launch").AddComponent<TweenPath>();
        path.pathName = "launch";
        path.nodes = [new Vector3(0, 6, 5), new Vector3(0, 0.5f, 10)];
        // AddComponent ran before the path had a name or nodes; switching it off and on enables it
        // again with both set.
        path.enabled = false;
        path.enabled = true;

        ((IJumpLauncherRider)p).OnJump("launch", 1f, Ease.Linear);
        w.Run(0.5);
        Assert.True(p._isJumpGear);
        Assert.True(p.Position.Y > 2f, $"in the air: {p.Position}");
        // This makes 1.1 s in all, just past the 1 s flight, so the ride must have ended near the
        // last node.
        w.Run(0.6);
        Assert.False(p._isJumpGear);
        Assert.True(Vector3.Distance(new Vector3(0, 0.5f, 10), p.Position) < 0.6f, $"landed at the path's end: {p.Position}");
    }
}
