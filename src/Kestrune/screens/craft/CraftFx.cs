using System.Collections;
using Kestrune.Engine;
using Kestrune.Engine.UI;

namespace Kestrune.Screens;

/// <summary>
/// A make or upgrade effect: shown when its object is activated, it fades out over <see cref="duration"/>
/// game seconds, then deactivates itself and runs <see cref="onEnd"/> (the view's completion).
/// </summary>
public sealed class CraftFx : MonoBehaviour
{
    public float duration = 1.2f;
    public Action? onEnd;
    public CanvasGroup? group;
    float startedAt;

    public override void OnEnable()
    {
        startedAt = Time.time;
        if (group is not null) group.alpha = 1f;
        StartCoroutine(Run());
    }

    IEnumerator Run()
    {
        while (Time.time - startedAt < duration)
        {
            if (group is not null) group.alpha = 1f - (Time.time - startedAt) / duration;
            yield return null;
        }
        gameObject.SetActive(false);
        onEnd?.Invoke();
    }
}
