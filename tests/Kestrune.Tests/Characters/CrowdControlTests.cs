/*
 * Checks how a character takes shock, stun, burning, emp and slow, and what super armour or being
 * busy changes. Each test gets a new world with another player's character, whose animator writes
 * go into a Recorder. A test sets sub-states directly or sends a weapon hit through UnderAttack,
 * then compares the recorded triggers, the active pooled effects and the sub-state flags. Where a
 * reaction has to end, the test runs game time just past its length. Calls is cleared after the
 * setup steps, so that only the reaction under test is compared.
 */
using System.Numerics;
using Kestrune.Characters;
using Kestrune.Effects;
using Kestrune.Engine;
using Kestrune.Protocol.Game;
using PlayerSubState = Kestrune.Characters.PlayerSubState;

namespace Kestrune.Tests.Characters;

/// <summary>The crowd-control filter and reactions, and the glow layers of the sub-states, on a character of the real factory.</summary>
public sealed class CrowdControlTests : IDisposable
{
    readonly CharacterWorld w = new();
    readonly Recorder p;

    public CrowdControlTests()
    {
        // Id 2 is not the local id, so the reactions are those of another player's character.
        // Tests that need an attacker make the local one beside it.
        var made = w.Character(CharacterWorld.User(2, crafts: (CRAFT_ID.BOW, CRAFT_SLOT.CRAFT1)), new Vector3(0, 0, 5));
        p = Recorder.On(made);
    }

    public void Dispose() => w.Dispose();

    /// <summary>Records the animator writes of a character (a component beside it, fed by its animator).</summary>
    sealed class Recorder
    {
        public readonly List<string> Calls = [];
        public AbstractPlayer Player = null!;

        /// <summary>
        /// Recording begins here, so the writes made while the character was being set up are not
        /// in Calls. Triggers arrive as their bare name and flags as name=value, for example
        /// "isShocking=True".
        /// </summary>
        public static Recorder On(AbstractPlayer player)
        {
            var r = new Recorder { Player = player };
            player.AnimatorWrite = r.Calls.Add;
            return r;
        }
    }

    /// <summary>
    /// Gives the first active instance of that pool, or null when the pool is missing or none is
    /// showing.
    /// </summary>
    AbstractEffect? Active(string name) => w.Effects.GetPool(name)?.FirstOrDefault(e => e.gameObject.activeSelf);

    /// <summary>
    /// Leaves out flag writes and the weapon change trigger, and keeps the order. Two reactions
    /// would read "tgrShock0,tgrShock1", so comparing with one name also proves that no second
    /// trigger fired.
    /// </summary>
    string Triggers => string.Join(",", p.Calls.Where(c => c.StartsWith("tgr", StringComparison.Ordinal) && c != "tgrChangeCraft"));

    /// <summary>
    /// The second value is what remains beside superArmor. For shock1 with emp the shock goes and
    /// the emp flag stays, yet not even the emp effect is shown.
    /// </summary>
    [Theory]
    [InlineData(PlayerSubState.shock0, PlayerSubState.none)]
    [InlineData(PlayerSubState.stun, PlayerSubState.none)]
    [InlineData(PlayerSubState.shock1 | PlayerSubState.stun, PlayerSubState.none)]
    [InlineData(PlayerSubState.shock1 | PlayerSubState.emp, PlayerSubState.emp)]
    public void Super_armour_drops_shock_and_stun_and_starts_no_reaction(PlayerSubState flags, PlayerSubState set)
    {
        p.Player.SetSubState(PlayerSubState.superArmor, 1f);
        p.Calls.Clear();
        p.Player.SetSubState(flags, 1f);
        Assert.Equal(set | PlayerSubState.superArmor, p.Player.SubState);
        Assert.Equal("", Triggers);
        Assert.Null(Active(AbstractPlayer.ShockEffect));
        Assert.Null(Active(AbstractPlayer.EmpEffect));
    }

    /// <summary>
    /// The time is how long the shock effect plays and comes from the row's shockTime: 0.5 s for
    /// shock0, 1 s for shock1. In the last case only the trigger changes; the time stays that of
    /// shock0.
    /// </summary>
    [Theory]
    [InlineData(PlayerSubState.shock0, false, "tgrShock0", 0.5f)]
    [InlineData(PlayerSubState.shock0, true, "", 0f)]            // a light shock while aiming is dropped
    [InlineData(PlayerSubState.shock1, true, "tgrShock1", 1f)]   // a strong one still shocks
    [InlineData(PlayerSubState.shock0 | PlayerSubState.slow, false, "tgrShock1", 0.5f)]  // the first time, the other trigger
    public void Shocks_by_level_and_business(PlayerSubState flags, bool aiming, string trigger, float time)
    {
        if (aiming) p.Player.SetSubState(PlayerSubState.aim, 1f);
        p.Calls.Clear();
        p.Player.SetSubState(flags, 1f);
        Assert.Equal(trigger, Triggers);
        var shock = Active(AbstractPlayer.ShockEffect) as ParticleEffect;
        // With no active effect the left side counts as 0, which is the time given for the dropped
        // shock; that case ends at the next line.
        Assert.Equal(time, shock?.playTime ?? 0f);
        if (shock is null) return;
        Assert.Same(p.Player.taserShorkParent, shock.transform.parent);
        Assert.Contains("isShocking=True", p.Calls);
        // Three frames past the effect's end, enough for the flag to be written back.
        w.Run(time + 0.05);
        Assert.Contains("isShocking=False", p.Calls);
    }

    [Fact]
    public void A_second_burning_restarts_the_burn_with_a_body_hit_and_a_busy_burning_holds_nothing()
    {
        var a = w.Character(CharacterWorld.User(CharacterWorld.LocalId, crafts: (CRAFT_ID.FLAME_THROWER, CRAFT_SLOT.CRAFT1)), Vector3.Zero);
        p.Player.UnderAttack(CharacterWorld.Hit(a, CRAFT_ID.FLAME_THROWER, p.Player));
        Assert.Equal("tgrFlameHit", Triggers);
        Assert.True(p.Player.CheckSubState(PlayerSubState.hold | PlayerSubState.burning));
        // Kept to prove that the second hit starts another effect instance and does not leave the
        // first one running; exactly one may be active afterwards.
        var first = Active(AbstractPlayer.FlameEffect)!;
        p.Calls.Clear();
        p.Player.UnderAttack(CharacterWorld.Hit(a, CRAFT_ID.FLAME_THROWER, p.Player));
        Assert.Equal("tgrBodyHit", Triggers);
        Assert.Single(w.Effects.GetPool(AbstractPlayer.FlameEffect)!, e => e.gameObject.activeSelf);
        Assert.NotSame(first, Active(AbstractPlayer.FlameEffect));

        // Clears the hold and the burn of the first part, so the check at the end sees only what
        // burning does to a character that is reloading.
        p.Player.ResetSubState();
        p.Player.SetSubState(PlayerSubState.reload, 1f);
        p.Calls.Clear();
        p.Player.SetSubState(PlayerSubState.burning, 1f);
        Assert.Equal("", Triggers);
        Assert.False(p.Player.CheckSubState(PlayerSubState.hold));
    }

    [Fact]
    public void Stun_and_emp_end_with_their_effects()
    {
        // Starts well above zero, so the 0 below can only come from the emp.
        p.Player.stemina = 80;
        p.Player.SetSubState(PlayerSubState.stun | PlayerSubState.emp, 0.5f);
        Assert.Equal(0f, p.Player.stemina);
        Assert.Contains("tgrStun", p.Calls);
        // Emp lasts the 0.5 s passed in, while stun lasts the row's stunTime of 1.5 s. At 0.6 s
        // only emp is over; at 1.6 s both are.
        w.Run(0.6);
        Assert.False(p.Player.CheckSubState(PlayerSubState.emp));
        Assert.True(p.Player.CheckSubState(PlayerSubState.stun));
        w.Run(1.0);
        Assert.False(p.Player.CheckSubState(PlayerSubState.stun));
        Assert.Contains("isStun=False", p.Calls);
    }

    [Fact]
    public void Resetting_the_sub_states_removes_both_glow_layers()
    {
        p.Player.SetSubState(PlayerSubState.invincible | PlayerSubState.superArmor, 1f);
        // The comparison includes order: the invincible layer comes before the super armour layer.
        Assert.Equal([EffectMaterialType.Invincible, EffectMaterialType.SuperArmor], p.Player.appliedEffectMaterial.Select(e => e.Type));
        p.Player.ResetSubState();
        Assert.Empty(p.Player.appliedEffectMaterial);
        Assert.Equal(PlayerSubState.none, p.Player.SubState);
    }

    /// <summary>
    /// The speeds are multiplied by the factor and later divided by it. With 0 that would be 0 / 0,
    /// and with infinity infinity / infinity, both NaN, which would stay in the speed for good.
    /// Negative factors and NaN are refused as well, with a log line and no effect.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-0.5f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_slow_factor_that_could_not_be_divided_back_is_refused(float pow)
    {
        var a = w.Character(CharacterWorld.User(CharacterWorld.LocalId, crafts: (CRAFT_ID.BOW, CRAFT_SLOT.CRAFT1)), Vector3.Zero);
        p.Player.SetSlow(CharacterWorld.Hit(a, CRAFT_ID.BOW, p.Player, pow: pow));
        Assert.False(p.Player.buffStatus.Has(PlayerBuffStatus.eStatus.walkSpeed));
        Assert.Null(Active(AbstractPlayer.SlowEffect));
        Assert.True(w.Logged("[KESTRUNE-SLOW]"));
    }

    [Fact]
    public void A_slow_multiplies_both_speeds_for_its_time_and_divides_them_back()
    {
        var a = w.Character(CharacterWorld.User(CharacterWorld.LocalId, crafts: (CRAFT_ID.BOW, CRAFT_SLOT.CRAFT1)), Vector3.Zero);
        p.Player.SetSubState(PlayerSubState.slow, 0.5f);
        p.Player.SetSlow(CharacterWorld.Hit(a, CRAFT_ID.BOW, p.Player, pow: 0.5f));
        // A factor of 0.5 is exact in binary, so 1 × 0.5 / 0.5 gives exactly 1 and the values can
        // be compared without a tolerance.
        Assert.Equal((0.5f, 0.5f), (p.Player.buffStatus.Get(PlayerBuffStatus.eStatus.walkSpeed), p.Player.buffStatus.Get(PlayerBuffStatus.eStatus.sprintSpeed)));
        w.Run(2.1);  // slow time 1 × the bow's holding time 2
        Assert.Equal((1f, 1f), (p.Player.buffStatus.Get(PlayerBuffStatus.eStatus.walkSpeed), p.Player.buffStatus.Get(PlayerBuffStatus.eStatus.sprintSpeed)));
        Assert.False(p.Player.CheckSubState(PlayerSubState.slow));
    }
}
