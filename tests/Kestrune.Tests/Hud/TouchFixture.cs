using System.Numerics;
using Kestrune.Crafts;
using Kestrune.Engine;
using Kestrune.Engine.Hosting;
using Kestrune.Engine.UI;
using Kestrune.Hud;

namespace Kestrune.Tests.Hud;

/// <summary>
/// A headless host, one canvas at scale 1 and the touch-input hub. Frames are 0.02 s,
/// one fixed step each, so a press written before a frame is in the hub's current keys one frame later.
/// </summary>
public class TouchFixture : IDisposable
{
    public static readonly TimeSpan Frame = TimeSpan.FromSeconds(0.02);

    protected readonly HeadlessHost host = new();
    protected readonly Canvas canvas;
    protected readonly TbVirtualInputModule hub;

    public TouchFixture()
    {
        var go = new GameObject("Canvas");
        go.AddComponent<RectTransform>();
        go.AddComponent<CanvasScaler>().uiScaleMode = ScaleMode.ConstantPixelSize;
        canvas = go.AddComponent<Canvas>();
        var hubObject = new GameObject("TbVirtualInputModule");
        hubObject.AddComponent<RectTransform>();
        hubObject.transform.SetParent(canvas.transform, false);
        hub = hubObject.AddComponent<TbVirtualInputModule>();
        host.Step(Frame);
    }

    public virtual void Dispose()
    {
        host.Dispose();
    }

    /// <summary>A control of type <typeparamref name="T"/> with a picture, centred at (<paramref name="x"/>, <paramref name="y"/>); set up before it wakes.</summary>
    protected T Control<T>(string name, float x, float y, float w, float h, Action<T>? setup = null,
        UIControllerLayerType layer = UIControllerLayerType.DefaultLayer) where T : TbAbstractVirtualController, new()
    {
        var holder = new GameObject("holder " + name);
        holder.SetActive(false);
        holder.transform.SetParent(canvas.transform, false);
        var go = new GameObject(name);
        go.transform.SetParent(holder.transform, false);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = new Vector2(x, y);
        rt.sizeDelta = new Vector2(w, h);
        go.AddComponent<Image>();
        var control = go.AddComponent<T>();
        control.controllerLayer = layer;
        setup?.Invoke(control);
        go.transform.SetParent(canvas.transform, false);
        Kestrune.Engine.Object.Destroy(holder);
        return control;
    }

    protected void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) host.Step(Frame);
    }

    protected static void Touch(int pointer, Component control, Vector2 at, bool down) =>
        EventSystem.current.SetPointerOn(pointer, control.gameObject, at, down);

    protected static TbVirtualButtonEvent Keys(eKey key, eVirtualEventType type = eVirtualEventType.pointerDown) => new() { key = key, eventType = type };
}
