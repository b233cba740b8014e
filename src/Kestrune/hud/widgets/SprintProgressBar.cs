/*
 * Shows spent stamina on an animator's timeline. Init binds the player and wraps the animator;
 * until both exist, Update returns at once and the enable and disable hooks do nothing. Afterwards
 * Update asks Gauge on each call whether to show the gauge and at which point of the timeline.
 */
using Kestrune.Battle;
using Kestrune.Characters;
using Kestrune.Engine;
using Kestrune.Engine.Animation;
using Kestrune.Framework.UI;

namespace Kestrune.Hud;

/// <summary>The stamina gauge on the sprint control: shown while sprinting or short of stamina, gone only at exactly full stamina.</summary>
public sealed class SprintProgressBar : MonoBehaviour
{
    public Animator? extendPrograss;
    [NonSerialized] public UIProgressAnimator? progressAnimator;
    [NonSerialized] AbstractPlayer? _player;

    public void Init(AbstractPlayer? player)
    {
        // A null player leaves an earlier binding in place.
        if (player is null) return;
        _player = player;
        if (extendPrograss is not null && extendPrograss) progressAnimator = new UIProgressAnimator(extendPrograss, 0f, false);
    }

    public override void OnEnable() => progressAnimator?.SetActive(true);

    public override void OnDisable() => progressAnimator?.SetActive(false);

    /// <summary>Whether the gauge shows, and its timeline (1 - stamina fraction).</summary>
    public static (bool Active, float Timeline) Gauge(PlayerState state, float staminaFraction) =>
        state == PlayerState.Sprint || staminaFraction != 1f ? (true, 1f - staminaFraction) : (false, 0f);

    public override void Update()
    {
        if (_player is null || !_player || progressAnimator is null) return;
        // Stamina at 0.75 gives timeline 0.25, and full stamina while sprinting gives 0 with the
        // gauge still shown.
        var (active, timeline) = Gauge(_player.State, _player.steminaPercent);
        if (!active)
        {
            progressAnimator.SetActive(false);
            return;
        }
        if (_player.State == PlayerState.Sprint)
        {
            progressAnimator.SetActive(true);
            progressAnimator.Update(timeline);
            return;
        }
        progressAnimator.Update(timeline);
        progressAnimator.SetActive(true);
    }
}
