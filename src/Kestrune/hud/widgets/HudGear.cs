using System.Globalization;
using Kestrune.Battle;
using Kestrune.Engine;
using Kestrune.Engine.Animation;
using Kestrune.Engine.UI;

namespace Kestrune.Hud;

/// <summary>The gear counter: follows the local player's gear smoothly, shown as the nearest whole number (halves to even).</summary>
public sealed class HudGear : MonoBehaviour
{
    public Text? TxtGearAmount;
    public Animator? animator;
    public RectTransform? gearGoalPos;
    [NonSerialized] float _displayGearNow;
    [NonSerialized] int shown = int.MinValue;

    /// <summary>The local player's gear (0 without one).</summary>
    public static Func<float> LocalGear = static () =>
        BattleManager.ExistInstance() && BattleManager.I.LocalPlayer is Kestrune.Characters.AbstractPlayer p ? p.gear : 0f;

    public float displayGear => LocalGear();

    public float displayGearNow => _displayGearNow;

    /// <summary>The counter's text for a shown value: banker's rounding, so 2.5 shows 2 and 3.5 shows 4.</summary>
    public static int Shown(float value) => (int)MathF.Round(value, MidpointRounding.ToEven);

    public override void Update()
    {
        if (!BattleManager.ExistInstance() || !BattleManager.I.IsLoaded) return;
        Step(displayGear, Time.deltaTime);
    }

    /// <summary>One frame toward <paramref name="target"/>.</summary>
    public void Step(float target, float deltaTime)
    {
        _displayGearNow += (target - _displayGearNow) * Math.Clamp(deltaTime * 4f, 0f, 1f);
        int whole = Shown(_displayGearNow);
        if (whole == shown || TxtGearAmount is null) return;
        shown = whole;
        TxtGearAmount.text = GearText(whole);
    }

    // PERF: the counter moves through every value on its way after a hit's gear, most of them shown once in a
    // round: the texts of the usual amounts are made with the type, before any round is played.
    static readonly string[] texts = Texts(4096);

    static string[] Texts(int count)
    {
        var t = new string[count];
        for (int i = 0; i < count; i++) t[i] = i.ToString(CultureInfo.InvariantCulture);
        return t;
    }

    static string GearText(int value) => (uint)value < (uint)texts.Length ? texts[value] : value.ToString(CultureInfo.InvariantCulture);

    public void SetGear(int value) => Trigger(_displayGearNow < value ? "OnIncrease" : "OnDecrease");

    public void SubGear() => Trigger("OnDecrease");

    public void AddGear() => Trigger("OnIncrease");

    void Trigger(string name)
    {
        if (animator is not null && animator && animator.runtimeAnimatorController is not null) animator.SetTrigger(name);
    }
}
