/*
 * Gives the UI tests a fresh host and canvas each, since xUnit constructs the class anew for every
 * test, with helpers to build objects and play a pointer. The host is made in a field initialiser,
 * so it exists before the constructor creates the first GameObject. Press and Release each set the
 * pointer and step one frame, so a Click takes two.
 */
using System.Numerics;
using Kestrune.Engine.Hosting;
using Kestrune.Engine.UI;

namespace Kestrune.Engine.Tests.UI;

/// <summary>A headless host with a 1280 by 720 screen and one canvas at scale 1.</summary>
public class UIFixture : IDisposable
{
    protected readonly HeadlessHost host = new();
    protected readonly Canvas canvas;

    public UIFixture()
    {
        Screen.SetSize(1280, 720);
        canvas = NewCanvas("Canvas", 0);
    }

    public virtual void Dispose()
    {
        // The screen size is static, so a size changed by a test would otherwise carry over to the
        // next.
        Screen.SetSize(1280, 720);
        host.Dispose();
    }

    protected static Canvas NewCanvas(string name, int order)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = ScaleMode.ConstantPixelSize;
        var c = go.AddComponent<Canvas>();
        c.sortingOrder = order;
        return c;
    }

    /// <summary>A child rectangle in pixels from the parent's bottom-left corner.</summary>
    protected static RectTransform Box(Component parent, string name, float x, float y, float w, float h)
    {
        var go = new GameObject(name);
        var rt = go.AddComponent<RectTransform>();
        go.transform.SetParent(parent.transform, false);
        // With anchors and pivot at zero, anchoredPosition is the distance between the two
        // bottom-left corners; with equal anchors, sizeDelta is the plain size.
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.Zero;
        rt.pivot = Vector2.Zero;
        rt.anchoredPosition = new Vector2(x, y);
        rt.sizeDelta = new Vector2(w, h);
        return rt;
    }

    protected static T Add<T>(Component on) where T : Component, new() => on.gameObject.AddComponent<T>();

    protected void Press(int pointer, float x, float y)
    {
        EventSystem.current.SetPointer(pointer, new Vector2(x, y), true);
        host.Step();
    }

    protected void Release(int pointer, float x, float y)
    {
        EventSystem.current.SetPointer(pointer, new Vector2(x, y), false);
        host.Step();
    }

    protected void Click(float x, float y)
    {
        Press(0, x, y);
        Release(0, x, y);
    }
}
