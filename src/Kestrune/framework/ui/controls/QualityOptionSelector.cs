using Kestrune.Engine;
using Kestrune.Engine.UI;
using Kestrune.Engine.UI.Builder;

namespace Kestrune.Framework.UI;

/// <summary>
/// One toggle per quality level (a row or a column), the current one on; turning another on sets that level.
/// With <see cref="withAuto"/> an "Auto" toggle comes first: on while the level follows the frame rate, and
/// turning it on hands the level back to it.
/// </summary>
public sealed class QualityOptionSelector : MonoBehaviour
{
    public bool isHorizen;
    public bool withAuto;
    public Toggle[] toggles = [];
    public Toggle? autoToggle;

    public override void Start()
    {
        int first = withAuto ? 1 : 0;
        var boxes = new UINode[QualityLevels.names.Length + first];
        if (withAuto) boxes[0] = new CheckBox("QualityAuto") { Size = new(130, 40), TextKey = "Label/QualityAuto", IsOn = !QualityLevels.chosenByPlayer };
        for (int i = 0; i < QualityLevels.names.Length; i++)
            boxes[i + first] = new CheckBox("Quality" + i)
            {
                Size = new(withAuto ? 130 : 160, withAuto ? 40 : 36),
                Text = QualityLevels.names[i],
                IsOn = i == QualityLevels.current && (!withAuto || QualityLevels.chosenByPlayer),
            };
        var panel = new Panel("QualityLevels")
        {
            Anchor = Anchor.Stretch,
            Layout = isHorizen ? LayoutKind.Row : LayoutKind.Column,
            Spacing = 6,
            ToggleGroup = true,
        }.With(boxes).Build(transform);
        toggles = new Toggle[QualityLevels.names.Length];
        for (int i = 0; i < toggles.Length; i++)
        {
            int level = i;
            toggles[i] = panel.Find<Toggle>("Quality" + i);
            toggles[i].onValueChanged.AddListener(on =>
            {
                if (on) QualityLevels.SetQualityLevel(level, true);
            });
        }
        if (!withAuto) return;
        autoToggle = panel.Find<Toggle>("QualityAuto");
        autoToggle.onValueChanged.AddListener(on =>
        {
            if (on) QualityLevels.ChooseAutomatic();
        });
    }
}
