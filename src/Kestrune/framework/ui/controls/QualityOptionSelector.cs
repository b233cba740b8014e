using Kestrune.Engine;
using Kestrune.Engine.UI;
using Kestrune.Engine.UI.Builder;

namespace Kestrune.Framework.UI;

/// <summary>One toggle per quality level (a row or a column), the current one on; turning another on sets that level.</summary>
public sealed class QualityOptionSelector : MonoBehaviour
{
    public bool isHorizen;
    public Toggle[] toggles = [];

    public override void Start()
    {
        var boxes = new UINode[QualityLevels.names.Length];
        for (int i = 0; i < boxes.Length; i++)
            boxes[i] = new CheckBox("Quality" + i) { Size = new(160, 36), Text = QualityLevels.names[i], IsOn = i == QualityLevels.current };
        var panel = new Panel("QualityLevels")
        {
            Anchor = Anchor.Stretch,
            Layout = isHorizen ? LayoutKind.Row : LayoutKind.Column,
            Spacing = 6,
            ToggleGroup = true,
        }.With(boxes).Build(transform);
        toggles = new Toggle[boxes.Length];
        for (int i = 0; i < toggles.Length; i++)
        {
            int level = i;
            toggles[i] = panel.Find<Toggle>("Quality" + i);
            toggles[i].onValueChanged.AddListener(on =>
            {
                if (on) QualityLevels.SetQualityLevel(level, true);
            });
        }
    }
}
