using System.Numerics;
using Kestrune.Engine;
using Kestrune.Engine.UI;
using Kestrune.Protocol.Game;
using Object = Kestrune.Engine.Object;

namespace Kestrune.Framework.UI;

/// <summary>The full-screen blocker over scene changes, kept across scene loads; at most one loading screen at a time.</summary>
public sealed class ScreenBlocker : TPersistentSingleton<ScreenBlocker>
{
    public GameObject? battleLodingPrefab;
    public GameObject? tipsLodingPrefab;
    public GameObject? createdObj;

    /// <summary>Shows a new battle loading screen for the coming battle's participants.</summary>
    public void StartBattleBlock(TGameWillBeStartSoonInfo data_)
    {
        var go = ShowNew(battleLodingPrefab);
        go?.GetComponent<UILoadingBattlePopup>()?.Show(data_);
    }

    /// <summary>Shows a new tips loading screen.</summary>
    public void StartLoadingBlock()
    {
        var go = ShowNew(tipsLodingPrefab);
        go?.GetComponent<UILoadingTipsPopup>()?.Show();
    }

    /// <summary>Removes the loading screen now shown, at the end of the frame.</summary>
    public void EndBlock()
    {
        if (createdObj.Exists()) Object.Destroy(createdObj);
        createdObj = null;
    }

    GameObject? ShowNew(GameObject? template)
    {
        if (createdObj.Exists()) Object.DestroyImmediate(createdObj);
        createdObj = null;
        if (template is null) return null;
        var go = Object.Instantiate(template, transform);
        go.transform.localPosition = Vector3.Zero;
        go.transform.localRotation = Quaternion.Identity;
        var rt = go.GetComponent<RectTransform>();
        if (rt is not null) rt.anchoredPosition = Vector2.Zero;
        go.SetActive(true);
        createdObj = go;
        return go;
    }
}
