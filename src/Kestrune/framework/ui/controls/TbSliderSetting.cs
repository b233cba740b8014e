using System.Globalization;
using Kestrune.Engine;
using Kestrune.Engine.UI;

namespace Kestrune.Framework.UI;

/// <summary>A slider with step buttons of a hundredth of its range and a value text.</summary>
public sealed class TbSliderSetting : MonoBehaviour
{
    public Slider? slider;
    public Button? btnDecrease;
    public Button? btnIncrease;
    public Text? txtValue;
    public float sliderStep;

    public override void Awake()
    {
        slider ??= gameObject.GetComponent<Slider>();
        if (slider is not null) sliderStep = (slider.maxValue - slider.minValue) / 100f;
    }

    public override void Start()
    {
        var s = slider ?? throw new InvalidOperationException("TbSliderSetting '" + name + "' has no slider.");
        // The value text is written from the first change on.
        s.onValueChanged.AddListener(v =>
        {
            if (txtValue is not null) txtValue.text = v.ToString(CultureInfo.InvariantCulture);
        });
        btnDecrease?.OnClickAsObservable().Subscribe(_ => s.value -= sliderStep).AddTo(this);
        btnIncrease?.OnClickAsObservable().Subscribe(_ => s.value += sliderStep).AddTo(this);
    }
}
