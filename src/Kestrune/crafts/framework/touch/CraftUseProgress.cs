using System.Collections;
using Kestrune.Engine;
using Kestrune.Engine.UI;
using Kestrune.Framework;

namespace Kestrune.Crafts;

/// <summary>The one hold-to-use ring of the HUD slots: it fills on the real-time clock and runs its end job when full.</summary>
public sealed class CraftUseProgress : MonoBehaviour
{
    public Image[] icoList = [];
    public Image? progressMask;
    /// <summary>Fill speed-up, so the ring is full before the hold ends.</summary>
    public float progressAccVal = 1.1f;

    static readonly WaitForEndOfFrame endOfFrame = new();

    /// <summary>Shows the ring and starts a run; a run already going keeps going.</summary>
    public void StartProgress(float time, CommonCraftInitData record, Action<CommonCraftInitData> endJob)
    {
        gameObject.SetActive(true);
        StartCoroutine(Run(time, record, endJob));
    }

    /// <summary>Stops every run and hides the ring.</summary>
    public void StopProgress()
    {
        StopAllCoroutines();
        gameObject.SetActive(false);
    }

    IEnumerator Run(float time, CommonCraftInitData record, Action<CommonCraftInitData> endJob)
    {
        var icon = CraftIcons.Get(record.icon);
        for (int i = 0; i < icoList.Length; i++) CraftIcons.Show(icoList[i], icon);
        if (progressMask is not null) progressMask.fillAmount = 0;
        float start = Time.realtimeSinceStartup;
        while (true)
        {
            float progress = time > 0 ? Math.Clamp((Time.realtimeSinceStartup - start) / time, 0f, 1f) : 1f;
            if (progressMask is not null) progressMask.fillAmount = Math.Clamp(progress * progressAccVal, 0f, 1f);
            yield return endOfFrame;
            if (progress >= 1f)
            {
                endJob(record);
                StopProgress();
                yield break;
            }
        }
    }
}
