using Kestrune.Crafts;
using Kestrune.Engine.Animation;

namespace Kestrune.Characters;

/// <summary>
/// The character animation graph, built in code: the states the battle rules and the crafts reach, the
/// hooks that tell the player an aim is ready, a shot, reload or swing ends and crowd control starts
/// and ends, and the way back to Idle from every state. Every state is tagged with its kind ("Shooting",
/// "Aim", ...); the crafts with timings of their own (<see cref="CraftAnimationLengths"/>) get a state of
/// each kind, chosen by "nCraftID". Crafts add their own states through <see cref="Builder"/>;
/// <see cref="Lint"/> lists what would leave a character stuck.
/// </summary>
public static class CharacterGraphs
{
    public const string Idle = "Idle";

    /// <summary>
    /// Timings of the one-shot states (seconds of one pass) and the hooks' points. A reload pass plays at the
    /// weapon's "fReloadSpeed"; <paramref name="ReloadAfterShot"/>: the shot goes on into the reload.
    /// </summary>
    public sealed record Timings(float Shooting = 0.35f, float Reload = 0.8f, float ReloadCameraOffset = 0.2f, float AimReady = 0.25f,
        float Brandish = 0.6f, float BrandishHit = 0.45f, float Throwing = 0.5f, float BodyHit = 0.4f, float Shock = 1f, float FlameHit = 1f,
        bool ReloadAfterShot = false);

    /// <summary>A graph under construction; the crafts add their states with a way back to Idle.</summary>
    public sealed class Builder
    {
        public readonly AnimatorController Controller;
        public readonly AnimatorControllerLayer Layer;
        public readonly AnimatorState IdleState;

        public Builder(string name, IEnumerable<(string Name, AnimatorControllerParameterType Type)> parameters)
        {
            Controller = new AnimatorController(name);
            var have = new HashSet<string>(StringComparer.Ordinal);
            foreach (var (p, t) in parameters)
                if (have.Add(p)) Controller.AddParameter(p, t);
            // A body that was never told where it looks looks level (the own character writes the pitch + 15).
            foreach (var p in Controller.parameters)
                if (p.name == "fUDViewPoint") p.defaultFloat = CharacterPoseDriver.LevelViewPoint;
            // Every character parameter of the table, so crafts and hooks find theirs.
            foreach (var p in AnimatorParam.Names)
                if (AnimatorParam.KindOf(p) is { } kind && have.Add(p)) Controller.AddParameter(p, kind);
            // A reload plays at the weapon's speed; one that never wrote it plays at 1, never stands still.
            foreach (var p in Controller.parameters)
                if (p.name == "fReloadSpeed") p.defaultFloat = 1f;
            Layer = Controller.AddLayer("Base");
            IdleState = Layer.AddState(Idle, 1f, true);
            IdleState.tag = Idle;
            IdleState.AddStateMachineBehaviour<Characters.Idle>();
            Layer.defaultState = IdleState;
        }

        /// <summary>A state entered from any state by <paramref name="trigger"/> that plays once and goes back to Idle.</summary>
        /// With <paramref name="craft"/> the state is entered only while "nCraftID" holds that set; add those before the plain one.
        public AnimatorState OneShot(string name, float length, string? trigger, StateMachineBehaviour? hook = null, CRAFT_ANIMATION_ID? craft = null, string? tag = null, AnimatorState? then = null)
        {
            var s = Layer.AddState(craft is { } c ? name + "_" + c : name, length, false);
            s.tag = tag ?? name;
            if (hook is not null) s.AddStateMachineBehaviour(hook);
            if (trigger is not null)
            {
                var enter = Layer.AddAnyStateTransition(s);
                enter.AddCondition(AnimatorConditionMode.If, 0, trigger).canTransitionToSelf = true;
                if (craft is { } id) enter.AddCondition(AnimatorConditionMode.Equals, (int)id, "nCraftID");
            }
            var back = s.AddTransition(then ?? IdleState);
            back.hasExitTime = true;
            back.exitTime = 1f;
            return s;
        }

        /// <summary>A looping state held while a bool is set, entered from any state.</summary>
        public AnimatorState WhileSet(string name, string flag, StateMachineBehaviour? hook = null, string? enterTrigger = null)
        {
            var s = Layer.AddState(name, 1f, true);
            s.tag = name;
            if (hook is not null) s.AddStateMachineBehaviour(hook);
            var enter = Layer.AddAnyStateTransition(s);
            enter.canTransitionToSelf = false;
            if (enterTrigger is not null) enter.AddCondition(AnimatorConditionMode.If, 0, enterTrigger);
            else enter.AddCondition(AnimatorConditionMode.If, 0, flag);
            s.AddTransition(IdleState).AddCondition(AnimatorConditionMode.IfNot, 0, flag);
            return s;
        }
    }

    /// <summary>The character graph with every state and hook; per-craft states from <see cref="CraftAnimationLengths"/>.</summary>
    public static AnimatorController Build(string name, IEnumerable<(string Name, AnimatorControllerParameterType Type)> parameters, Timings? timings = null)
    {
        var t = timings ?? CraftAnimationLengths.Default;
        var b = new Builder(name, parameters);
        var idle = b.IdleState;

        var move = b.Layer.AddState("Locomotion", 1f, true);
        move.tag = "Locomotion";
        // The aim of a craft with its own timing is tested before the plain one.
        foreach (var (id, row) in CraftAnimationLengths.Rows) Aim(b, move, row, id);
        Aim(b, move, t, null);
        idle.AddTransition(move).AddCondition(AnimatorConditionMode.Greater, 0.1f, "fWalkSpeed");
        move.AddTransition(idle).AddCondition(AnimatorConditionMode.Less, 0.1f, "fWalkSpeed");

        foreach (var (id, row) in CraftAnimationLengths.Rows) Weapon(b, row, id);
        Weapon(b, t, null);
        b.OneShot("BodyHit", t.BodyHit, "tgrBodyHit", new CrowdControl());
        b.OneShot("Shock0", t.Shock, "tgrShock0", new CrowdControl());
        b.OneShot("Shock1", t.Shock, "tgrShock1", new CrowdControl());
        b.OneShot("flame_hit", t.FlameHit, "tgrFlameHit", new CrowdControl());
        b.WhileSet("Stun", "isStun", new CrowdControl(), "tgrStun");
        b.WhileSet("Dead", "isHeadHitDead", null, "tgrHeadHitDie");
        Kestrune.Crafts.CraftJumpShose.AddJumpStates(b);
        Kestrune.Crafts.CraftHookBase.AddHookStates(b);
        var dance = b.Layer.AddState("Dance", 1f, true);
        dance.tag = "Dance";
        b.Layer.AddAnyStateTransition(dance).AddCondition(AnimatorConditionMode.If, 0, "tgrDance");
        dance.AddTransition(idle).AddCondition(AnimatorConditionMode.If, 0, "tgrCancel");
        b.WhileSet("Victory", "isVictory");
        return b.Controller;
    }

    static void Aim(Builder b, AnimatorState move, Timings t, CRAFT_ANIMATION_ID? craft)
    {
        var aim = b.Layer.AddState(craft is { } c ? "Aim_" + c : "Aim", 1f, true);
        aim.tag = "Aim";
        aim.AddStateMachineBehaviour(new WeaponAim { aimReadyDuration = t.AimReady });
        foreach (var from in new[] { b.IdleState, move })
        {
            var enter = from.AddTransition(aim).AddCondition(AnimatorConditionMode.If, 0, "isAiming");
            if (craft is { } id) enter.AddCondition(AnimatorConditionMode.Equals, (int)id, "nCraftID");
        }
        aim.AddTransition(b.IdleState).AddCondition(AnimatorConditionMode.IfNot, 0, "isAiming");
    }

    static void Weapon(Builder b, Timings t, CRAFT_ANIMATION_ID? craft)
    {
        var reload = b.OneShot("Reload", t.Reload, null, new WeaponReload { length = 1f, cameraChangeOffset = t.ReloadCameraOffset / MathF.Max(t.Reload, 0.01f) }, craft);
        reload.speedParameter = "fReloadSpeed";
        // A bow, rifle or taser draws, loads or charges the next shot after each one: its reload hooks come from here.
        b.OneShot("Shooting", t.Shooting, "tgrShooting", new WeaponShooting(), craft, then: t.ReloadAfterShot ? reload : null);
        b.OneShot("Brandish", t.Brandish, null, new WeaponBrandish { hitPoint = t.BrandishHit / MathF.Max(t.Brandish, 0.01f) }, craft);
        // A throw is a shot: the thrown craft flies at its start and the hand goes back at its end. A special
        // arrow is shot like an arrow: the draw of the next one (its reload) ends the shot.
        b.OneShot("Throwing", t.Throwing, "tgrThrowing", new WeaponShooting(), craft, then: craft == CRAFT_ANIMATION_ID.SPECIAL_ARROW ? reload : null);
    }

    /// <summary>
    /// What would leave a character stuck: a state with no way back to Idle, a one-shot state that does
    /// not return within its pass, a condition on a parameter the graph lacks. Empty when sound.
    /// </summary>
    public static List<string> Lint(AnimatorController graph)
    {
        var faults = new List<string>();
        var names = new HashSet<string>(graph.parameters.Select(p => p.name), StringComparer.Ordinal);
        foreach (var layer in graph.layers)
        {
            var idle = layer.defaultState;
            if (idle is null || idle.name != Idle)
            {
                faults.Add($"{layer.name}: the default state is not {Idle}");
                continue;
            }
            foreach (var tr in layer.anyStateTransitions)
                foreach (var c in tr.conditions)
                    if (!names.Contains(c.parameter)) faults.Add($"{layer.name}: any state → {tr.destinationState.name} tests unknown {c.parameter}");
            foreach (var s in layer.states)
            {
                foreach (var tr in s.transitions)
                    foreach (var c in tr.conditions)
                        if (!names.Contains(c.parameter)) faults.Add($"{s}: → {tr.destinationState.name} tests unknown {c.parameter}");
                if (s == idle) continue;
                if (!ReachesIdle(s, idle)) faults.Add($"{s}: no way back to {Idle}");
                if (!s.loop && !s.transitions.Any(tr => tr.hasExitTime && tr.exitTime <= 1f && tr.conditions.Count == 0))
                    faults.Add($"{s}: plays once but does not leave within its pass");
            }
        }
        return faults;
    }

    static bool ReachesIdle(AnimatorState from, AnimatorState idle)
    {
        var seen = new HashSet<AnimatorState>();
        var open = new Stack<AnimatorState>();
        open.Push(from);
        while (open.Count > 0)
        {
            var s = open.Pop();
            if (s == idle) return true;
            if (!seen.Add(s)) continue;
            foreach (var tr in s.transitions) open.Push(tr.destinationState);
        }
        return false;
    }
}
