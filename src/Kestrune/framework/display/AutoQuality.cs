using Kestrune.Engine;
using Kestrune.Engine.Rendering;
using Kestrune.Framework.UI;
using Object = Kestrune.Engine.Object;

namespace Kestrune.Framework;

/// <summary>
/// Steps the quality level with the measured frames (<see cref="QualityGovernor"/>) for as long as the player
/// has not chosen one; kept across scene loads. The level it steps to is kept as the level in use.
/// </summary>
public sealed class AutoQuality : MonoBehaviour
{
    /// <summary>The frame rate judged against when neither the game nor the level caps it.</summary>
    public const int DefaultFrameRate = 30;

    readonly QualityGovernor governor = new(QualityLevels.names.Length);

    /// <summary>Installs the one stepper of the process. Main thread.</summary>
    public static AutoQuality Install()
    {
        var existing = Object.FindObjectOfType<AutoQuality>();
        if (existing is not null) return existing;
        var root = new GameObject(nameof(AutoQuality));
        Object.DontDestroyOnLoad(root);
        return root.AddComponent<AutoQuality>();
    }

    public override void OnEnable() => QualityLevels.Changed += OnChanged;

    public override void OnDisable() => QualityLevels.Changed -= OnChanged;

    void OnChanged(int level, bool expensive) => governor.Changed();

    public override void Update()
    {
        if (QualityLevels.chosenByPlayer) return;
        int cap = QualitySettings.FrameCap(Application.targetFrameRate);
        float budget = 1f / (cap > 0 ? cap : DefaultFrameRate);
        int level = QualityLevels.current;
        int next = governor.Observe(FrameStats.workSeconds, Time.unscaledDeltaTime, budget, level);
        if (next == level) return;
        Debug.Log($"Quality level {QualityLevels.names[next]} from {QualityLevels.names[level]}: the frames' median work was {(next < level ? "over" : "well under")} the {budget * 1000f:0} ms of a frame.");
        QualityLevels.StepTo(next);
    }
}
