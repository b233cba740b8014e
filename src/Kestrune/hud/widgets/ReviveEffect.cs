using System.Globalization;
using Kestrune.Effects;
using Kestrune.Engine;
using Kestrune.Engine.UI;

namespace Kestrune.Hud;

/// <summary>A countdown text: plays for its time and shows the seconds left with two decimals, never below zero.</summary>
public sealed class ReviveEffect : UIEffect
{
    public const string EffectName = "reviveEffect";

    public Text? txtTime;
    [NonSerialized] float _endSec;
    [NonSerialized] int shownHundredths = int.MinValue;

    public override void Play(float time)
    {
        base.Play(time);
        _endSec = Time.timeSinceLevelLoad + time;
        shownHundredths = int.MinValue;
        Step();
    }

    public override void Update() => Step();

    // Formatted only when the shown hundredths change.
    void Step()
    {
        if (txtTime is null) return;
        float left = MathF.Max(0f, _endSec - Time.timeSinceLevelLoad);
        int hundredths = (int)MathF.Round(left * 100f);
        if (hundredths == shownHundredths) return;
        shownHundredths = hundredths;
        txtTime.text = left.ToString("0.00", CultureInfo.InvariantCulture);
    }
}
