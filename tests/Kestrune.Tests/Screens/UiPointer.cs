using Kestrune.Engine;
using Kestrune.Engine.Hosting;
using Kestrune.Engine.UI;

namespace Kestrune.Tests.Screens;

/// <summary>A press and release of the mouse on a widget's centre, as a player clicks it: through the UI's hit test.</summary>
internal static class UiPointer
{
    public static void Click(HeadlessHost host, Component widget)
    {
        var at = widget.gameObject.GetComponent<RectTransform>()!.GetWorldRect().center;
        EventSystem.current.SetPointer(0, at, true);
        host.Step(HeadlessHost.DefaultFrameDelta);
        EventSystem.current.SetPointer(0, at, false);
        host.Step(HeadlessHost.DefaultFrameDelta);
    }
}
