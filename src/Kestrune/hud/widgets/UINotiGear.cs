using System.Collections;
using System.Globalization;
using System.Numerics;
using Kestrune.Effects;
using Kestrune.Engine;
using Kestrune.Engine.Animation;
using Kestrune.Engine.UI;

namespace Kestrune.Hud;

/// <summary>
/// A gear gain flying into the HUD gear counter: shows its amount, glides toward the counter's goal point for
/// <see cref="consumeDelay"/> seconds, then fires "OnConsume". No battle code starts it; it stays an effect kind.
/// </summary>
public sealed class UINotiGear : UIEffect
{
    public const string EffectName = "notiGear";

    public Animator? _animator;
    public float consumeDelay = 1f;
    public Text? txtAmount;
    [NonSerialized] public int amount;
    [NonSerialized] public bool isConsumed;

    public override void OnEnable()
    {
        base.OnEnable();
        Trigger("OnStart");
    }

    public void Play(int value)
    {
        amount = value;
        if (txtAmount is not null) txtAmount.text = value.ToString(CultureInfo.InvariantCulture);
        Play(playTime);
        isConsumed = false;
        StartCoroutine(Fly());
    }

    IEnumerator Fly()
    {
        float until = Time.timeSinceLevelLoad + consumeDelay;
        while (Time.timeSinceLevelLoad < until)
        {
            var goal = UIBattleScene.ExistInstance() ? UIBattleScene.I.HudGear?.gearGoalPos : null;
            // Canvas world positions are screen pixels; the UI pass places by anchored position, so the pixel goes through HudView.
            if (goal is not null && goal && _rectTransform is not null)
            {
                var next = Vector3.Lerp(transform.position, goal.transform.position, Math.Clamp(Time.smoothDeltaTime * 5f, 0f, 1f));
                HudView.Place(_rectTransform, new Vector2(next.X, next.Y));
            }
            yield return null;
        }
        isConsumed = true;
        yield return null;
        Trigger("OnConsume");
    }

    void Trigger(string name)
    {
        if (_animator is not null && _animator && _animator.runtimeAnimatorController is not null) _animator.SetTrigger(name);
    }
}
