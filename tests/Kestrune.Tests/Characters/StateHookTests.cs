/*
 * Plays animator states that carry hooks, stepping the world's clock by hand, and checks which
 * player callbacks arrive, in what order and at what point of the pass. The constructor puts a
 * Recorder on a root, an Animator on its child model and an Idle default state in the graph. State
 * then adds the looping Hooked state with the hook under test, and PlayFor enters it, so State has
 * to come first. Further tests run the built character graphs, the graph linter and the parameter
 * table.
 */
using Kestrune.Characters;
using Kestrune.Engine;
using Kestrune.Engine.Animation;
using Object = Kestrune.Engine.Object;

namespace Kestrune.Tests.Characters;

/// <summary>The state hooks on a real animator: each entry yields exactly one point call, at its share of the pass or on exit.</summary>
public sealed class StateHookTests : IDisposable
{
    readonly CharacterWorld w = new();
    readonly GameObject root = new("hooked");
    readonly Animator animator;
    readonly Recorder player;
    readonly AnimatorController graph = new("hooks");

    /// <summary>
    /// The overrides don't call their base methods, so a hook's call leaves just an entry in Calls.
    /// </summary>
    sealed class Recorder : RemotePlayer
    {
        public readonly List<(string Call, float At)> Calls = [];

        /// <summary>
        /// Reads the state current on layer 0 when the callback runs. A call made on exit can
        /// therefore carry the next state's time, near 0, and not the time at which the hooked
        /// state was left. Without an animator it gives -1.
        /// </summary>
        float At => animator is { } a ? a.GetCurrentAnimatorStateInfo(0).normalizedTime : -1f;

        public override void OnAimReady() => Calls.Add(("ready", At));

        public override void OnEndReloadCamera() => Calls.Add(("camera", At));

        public override void OnEndReload() => Calls.Add(("reload end", At));

        public override void OnHitBrandish() => Calls.Add(("hit", At));

        public override void OnEndBrandish() => Calls.Add(("swing end", At));

        public override void OnStartShooting() => Calls.Add(("shot", At));

        public override void OnEndShooting() => Calls.Add(("shot end", At));
    }

    public StateHookTests()
    {
        player = root.AddComponent<Recorder>();
        var model = new GameObject("model");
        model.transform.SetParent(root.transform, false);
        animator = model.AddComponent<Animator>();
        // The animator sits on the child model, so the player is handed it explicitly; At reads
        // the time through this reference.
        player.animator = animator;
        graph.AddParameter("tgrLeave", AnimatorControllerParameterType.Trigger);
        var layer = graph.AddLayer("Base");
        layer.defaultState = layer.AddState("Idle", 1f, true);
    }

    public void Dispose()
    {
        Object.DestroyImmediate(root);
        w.Dispose();
    }

    /// <summary>
    /// Adds a looping one-second state, so seconds played equal its normalized time, with tgrLeave
    /// as its way back to Idle. The controller is assigned last, when the state, hook and
    /// transition are all in place.
    /// </summary>
    AnimatorState State(StateMachineBehaviour hook)
    {
        var layer = graph.layers[0];
        var s = layer.AddState("Hooked", 1f, true);
        s.AddStateMachineBehaviour(hook);
        s.AddTransition(layer.defaultState!).AddCondition(AnimatorConditionMode.If, 0, "tgrLeave");
        animator.runtimeAnimatorController = graph;
        return s;
    }

    /// <summary>
    /// The last 0.1 s gives the trigger time to take the transition and the exit calls time to
    /// arrive. When the state is not left, it adds to the play time: 1.0 runs to about 1.1, just
    /// into the second pass, where a hook due on entry would show up twice if it repeated on each
    /// loop.
    /// </summary>
    void PlayFor(double seconds, bool leave)
    {
        animator.Play("Hooked");
        w.Run(seconds);
        if (leave) animator.SetTrigger("tgrLeave");
        w.Run(0.1);
    }

    [Theory]
    [InlineData(0f, 1.0, false, 0f)]       // ready on entry
    [InlineData(0.5f, 1.0, false, 0.5f)]   // halfway through the first pass
    [InlineData(0.5f, 0.3, true, 0f)]      // left after 30 %: on exit, with Idle already current
    public void The_aim_is_ready_once_at_its_share_or_on_exit(float duration, double play, bool leave, float at)
    {
        State(new WeaponAim { aimReadyDuration = duration });
        PlayFor(play, leave);
        var call = Assert.Single(player.Calls);
        Assert.Equal("ready", call.Call);
        // The margin of 0.05 allows for the call landing on a frame a little after its exact
        // point.
        Assert.InRange(call.At, at - 0.05f, at + 0.05f);
    }

    [Fact]
    public void A_reload_of_1_with_offset_02_turns_the_camera_back_at_80_percent_then_ends_on_exit()
    {
        // The camera is due at (1 - 0.2) / 1 = 0.8 of the pass. The run stops near 1.3, short of
        // 0.8 in the second pass, and the reload's end comes only with the exit.
        State(new WeaponReload { length = 1f, cameraChangeOffset = 0.2f });
        PlayFor(1.2, true);
        Assert.Equal(["camera", "reload end"], player.Calls.Select(c => c.Call));
        Assert.InRange(player.Calls[0].At, 0.78f, 0.85f);
    }

    [Fact]
    public void A_swing_left_before_its_hit_point_hits_then_ends()
    {
        // Left at about 0.3, the swing never reaches 0.7, so the hit has to be made up on exit,
        // ahead of the swing's end.
        State(new WeaponBrandish { hitPoint = 0.7f });
        PlayFor(0.3, true);
        Assert.Equal(["hit", "swing end"], player.Calls.Select(c => c.Call));
    }

    [Fact]
    public void The_table_has_73_names_each_hashed_as_its_field()
    {
        Assert.Equal(73, AnimatorParam.Names.Length);
        Assert.Equal(Animator.StringToHash("isAiming"), AnimatorParam.isAiming);
        Assert.Equal(Animator.StringToHash("OnConsume"), AnimatorParam.OnConsume);
        // A name listed twice would keep the count but fail here.
        Assert.Equal(AnimatorParam.Names.Length, AnimatorParam.Names.Distinct().Count());
    }

    [Fact]
    public void The_character_graph_lints_clean_and_a_stuck_state_or_a_one_shot_without_return_is_listed()
    {
        var sound = CharacterGraphs.Build("sound", CharacterBodies.Parameters);
        Assert.Empty(CharacterGraphs.Lint(sound));

        var b = new CharacterGraphs.Builder("broken", CharacterBodies.Parameters);
        // Trap has no transition at all, so once entered it can't be left.
        b.Layer.AddState("Trap", 1f, true);
        var once = b.Layer.AddState("Once", 0.5f, false);
        // Once doesn't loop, and its only way out waits for a parameter the graph lacks, so this
        // one state yields two faults: no return by itself and an unknown name.
        once.AddTransition(b.IdleState).AddCondition(AnimatorConditionMode.If, 0, "tgrMissing");
        var faults = CharacterGraphs.Lint(b.Controller);
        Assert.Contains(faults, f => f.Contains("Trap") && f.Contains("no way back"));
        Assert.Contains(faults, f => f.Contains("Once") && f.Contains("does not leave"));
        Assert.Contains(faults, f => f.Contains("unknown tgrMissing"));
    }

    [Theory]
    [InlineData(Kestrune.Crafts.CRAFT_ANIMATION_ID.BOW)]
    [InlineData(Kestrune.Crafts.CRAFT_ANIMATION_ID.TASER_GUN)]
    [InlineData(Kestrune.Crafts.CRAFT_ANIMATION_ID.FLAME_THROWER)]
    [InlineData(Kestrune.Crafts.CRAFT_ANIMATION_ID.NONE)]
    public void A_shot_on_a_character_ends_through_its_hook_and_its_reload_or_Idle_within_its_crafts_length(Kestrune.Crafts.CRAFT_ANIMATION_ID craft)
    {
        var p = w.Character(CharacterWorld.User(2), System.Numerics.Vector3.Zero);
        p.SetInteger("nCraftID", (int)craft);
        float length = CraftAnimationLengths.For(craft).Shooting;
        // The sub-state is set by hand so that its clearing can be watched: it must hold just
        // before the clip ends and be gone just after.
        p.SetSubState(PlayerSubState.shot, 1f);
        p.SetTrigger("tgrShooting");
        w.Frame();
        Assert.True(p.animator!.GetCurrentAnimatorStateInfo(0).IsTag("Shooting"), CurrentName(p));
        Assert.Equal(length, p.animator.GetCurrentAnimatorStateInfo(0).length, 3);
        w.Run(length - 0.05);
        Assert.True(p.CheckSubState(PlayerSubState.shot));
        // Goes from 0.05 s before the shot's end to about 0.1 s past it, leaving time for the
        // transition out.
        w.Run(0.15);
        Assert.False(p.CheckSubState(PlayerSubState.shot));
        // A bow or taser goes on into its reload, then back to Idle.
        var t = CraftAnimationLengths.For(craft);
        if (t.ReloadAfterShot)
        {
            Assert.True(p.animator.GetCurrentAnimatorStateInfo(0).IsTag("Reload"), CurrentName(p));
            // The reload is already about 0.1 s in, so running its full length ends past it, in
            // Idle.
            w.Run(t.Reload);
        }
        Assert.Equal(CharacterGraphs.Idle, CurrentName(p));
    }

    [Theory]
    [InlineData(Kestrune.Crafts.CRAFT_ANIMATION_ID.EXPLOSION_MINE, new[] { "shot", "shot end" })]
    [InlineData(Kestrune.Crafts.CRAFT_ANIMATION_ID.GRENADE, new[] { "shot", "shot end" })]
    [InlineData(Kestrune.Crafts.CRAFT_ANIMATION_ID.SPECIAL_ARROW, new[] { "shot", "shot end", "camera", "reload end" })]
    public void A_throw_is_a_shot_for_the_hooks_and_a_special_arrow_draws_the_next_one_before_Idle(Kestrune.Crafts.CRAFT_ANIMATION_ID craft, string[] calls)
    {
        // Replaces the small hook graph with the full character graph, so its own hooks report to
        // the Recorder.
        animator.runtimeAnimatorController = CharacterGraphs.Build("thrower", CharacterBodies.Parameters);
        animator.SetInteger("nCraftID", (int)craft);
        animator.SetTrigger("tgrThrowing");
        var t = CraftAnimationLengths.For(craft);
        // Covers the throw and a reload for each craft, with 0.3 s over for the transitions, so a
        // reload that should not follow would show up in the calls.
        w.Run(t.Throwing + t.Reload + 0.3);

        Assert.Equal(calls, player.Calls.Select(c => c.Call));
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName(CharacterGraphs.Idle));
    }

    static string CurrentName(AbstractPlayer p)
    {
        var info = p.animator!.GetCurrentAnimatorStateInfo(0);
        // The state info gives only a hash, so the name is looked up among layer 0's states; First
        // throws if none matches.
        return p.animator.runtimeAnimatorController!.layers[0].states.First(s => s.nameHash == info.shortNameHash).name;
    }
}
