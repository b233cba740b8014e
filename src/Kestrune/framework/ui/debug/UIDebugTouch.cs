/*
 * Keeps a fixed pool of marker images: Awake hides them and wraps each in a DebugTouchInst,
 * AllocDebugTouch lends out the first free one, and ReleaseDebugTouch hides it for reuse.
 */
using Kestrune.Engine.UI;

namespace Kestrune.Framework.UI;

/// <summary>Markers that show where touch controls are pressed; more presses than markers get none.</summary>
public sealed class UIDebugTouch : TPlacedSingleton<UIDebugTouch>
{
    public Image[] touches = [];
    public readonly List<DebugTouchInst> touchPool = new();

    public override void Awake()
    {
        base.Awake();
        foreach (var img in touches)
        {
            img.gameObject.SetActive(false);
            touchPool.Add(new DebugTouchInst(img));
        }
    }

    /// <summary>
    /// Returns null when every marker is in use; the caller keeps the result to release it later.
    /// </summary>
    public DebugTouchInst? AllocDebugTouch()
    {
        foreach (var inst in touchPool)
        {
            if (inst.use) continue;
            inst.use = true;
            inst.img.gameObject.SetActive(true);
            return inst;
        }
        return null;
    }

    /// <summary>
    /// Accepts null, so the result of a failed allocation can be passed straight in.
    /// </summary>
    public void ReleaseDebugTouch(DebugTouchInst? inst)
    {
        if (inst is null) return;
        inst.use = false;
        inst.img.gameObject.SetActive(false);
    }
}
