/*
 * Checks what appears on screen when UnderAttack, OnDead and OnRevive are called directly on a
 * remote victim. Three sets up the cast: the own character, the victim ten units ahead and a
 * bystander six units to the side, who must show nothing. The effects run on game time, so each
 * test makes its call, steps the world with w.Run or w.Until, and then reads the name tag, the
 * pooled effect or the materials.
 */
using System.Numerics;
using Kestrune.Battle;
using Kestrune.Characters;
using Kestrune.Effects;
using Kestrune.Engine;
using Kestrune.Framework;
using Kestrune.Hud;
using Kestrune.Protocol.Game;

namespace Kestrune.Tests.Characters;

/// <summary>What a hit, a death and a revive show on the characters: the victim's name tag and damage number, the dissolve and the glow.</summary>
public sealed class HitShowTests : IDisposable
{
    readonly CharacterWorld w = new();

    public void Dispose() => w.Dispose();

    (AbstractPlayer Local, RemotePlayer Victim, RemotePlayer Other) Three() => (
        w.Character(CharacterWorld.User(CharacterWorld.LocalId, CHARACTER_CLASS.SILENT_HUNTER, 100, (CRAFT_ID.BOW, CRAFT_SLOT.CRAFT1)), Vector3.Zero),
        (RemotePlayer)w.Character(CharacterWorld.User(2, CHARACTER_CLASS.PYRO_MANIAC, 500, (CRAFT_ID.BOW, CRAFT_SLOT.CRAFT1)), new Vector3(0, 0, 10)),
        (RemotePlayer)w.Character(CharacterWorld.User(3, CHARACTER_CLASS.PYRO_MANIAC, 500, (CRAFT_ID.BOW, CRAFT_SLOT.CRAFT1)), new Vector3(6, 0, 10)));

    [Fact]
    public void The_own_hit_shows_the_victims_health_bar_for_its_time_and_the_damage_number_over_the_victim_only()
    {
        var (local, victim, other) = Three();
        w.Frame();
        victim.UnderAttack(CharacterWorld.Hit(local, CRAFT_ID.BOW, victim));
        var tag = victim.NameTag!;
        Assert.True(tag.ProgressBar!.activeSelf);
        Assert.Equal(victim.healthPointPercent, tag.progress);
        // The bystander's bar may not have been made at all, so null passes as well as a hidden
        // one.
        Assert.False(other.NameTag!.ProgressBar is { activeSelf: true });
        // Single also proves the count: a second number, over the bystander, would throw here.
        var number = w.Effects.GetPool("hitshoteffect")!.Single(e => e.gameObject.activeSelf);
        var over = (UIEffect)number;
        Assert.Equal(victim.Position + new Vector3(0f, 1.7f, 0f), over.worldPoint);
        // It stands where the victim's head is on screen, raised by 60: the rectangle's pivot on that pixel.
        var at = Kestrune.Engine.Rendering.Camera.main!.WorldToScreenPoint(victim.Position + new Vector3(0f, 1.7f, 0f));
        var rect = number.GetComponent<Kestrune.Engine.UI.RectTransform>()!;
        // The layout has to be brought up to date before the rectangle's position is read.
        rect.SyncLayout();
        var pivot = rect.transform.position;
        Assert.True(Vector2.Distance(new Vector2(at.X, at.Y + 60f), new Vector2(pivot.X, pivot.Y)) < 2f, $"the number stands at {pivot}, the victim's head at {at}");

        w.Run(tag.playTime + 0.2);
        Assert.False(tag.ProgressBar.activeSelf);
    }

    [Fact]
    public void A_death_dissolves_the_body_once_and_the_revive_brings_it_back_with_the_glow_for_the_invincible_time()
    {
        var (_, victim, _) = Three();
        victim.OnDead(CharacterWorld.LocalId, false, CRAFT_ID.BOW);
        var looks = victim.GetComponent<CharacterLooks>()!;
        Assert.True(looks.IsDissolved);
        Assert.True(w.Until(() => looks.Dissolve is null));
        // Collected while the dissolve shader is still on, since the revive takes it off and the
        // same renderers could no longer be found this way.
        var body = victim.renderers.Where(r => r.material?.shader == Kestrune.Engine.Rendering.Shader.dissolve).ToArray();
        Assert.NotEmpty(body);
        Assert.All(body, r => Assert.Equal(1f, r.material!.GetFloat(CharDissolve.DissolveProperty)));
        // The finished dissolve has to hold its end value of 1, not start again or fade back,
        // until a revive comes.
        w.Run(3);
        Assert.All(body, r => Assert.Equal(1f, r.material!.GetFloat(CharDissolve.DissolveProperty)));

        victim.OnRevive(0);
        Assert.False(looks.IsDissolved);
        Assert.All(body, r => Assert.NotEqual(Kestrune.Engine.Rendering.Shader.dissolve, r.material!.shader));
        Assert.NotNull(looks.Glow);
        // The extra 0.3 s keeps the check clear of the very frame in which the time runs out.
        w.Run(w.Battle.InvincibleTimeWhenRevive + 0.3);
        Assert.Null(looks.Glow);
    }
}
