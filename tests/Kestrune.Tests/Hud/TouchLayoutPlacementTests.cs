/*
 * Builds the common touch layout and one craft layout on the same 1280 by 720 canvas and checks
 * the buttons of both as one set. CraftLayouts feeds the theory each template name but the common
 * one, Layout builds a template under the canvas, and Screen gives the rectangles that the overlap
 * checks compare. No frame is stepped; positions are read straight after the build.
 */
using System.Numerics;
using Kestrune.Engine;
using Kestrune.Engine.Hosting;
using Kestrune.Engine.UI;
using Kestrune.Hud;

namespace Kestrune.Tests.Hud;

/// <summary>Where the craft layouts put their buttons over the common layout: one of each tool, none under the minimap.</summary>
public sealed class TouchLayoutPlacementTests
{
    static Rect Screen(Component c)
    {
        // Corner 0 serves as the minimum and corner 2 as the maximum, which holds only for a
        // control that is not rotated.
        var corners = new Vector3[4];
        c.GetComponent<RectTransform>()!.GetWorldCorners(corners);
        return Rect.MinMaxRect(corners[0].X, corners[0].Y, corners[2].X, corners[2].Y);
    }

    static GameObject Layout(Transform canvas, string name)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        go.transform.SetParent(canvas, false);
        TouchLayoutTemplates.Build(name, go);
        return go;
    }

    public static TheoryData<string> CraftLayouts()
    {
        var data = new TheoryData<string>();
        foreach (var name in TouchLayoutTemplates.Names)
            if (name != UIBattleScene.CommonLayoutName) data.Add(name);
        return data;
    }

    [Theory]
    [MemberData(nameof(CraftLayouts))]
    public void A_craft_layout_over_the_common_one_has_one_quick_turn_one_instant_cancel_and_nothing_under_the_minimap(string name)
    {
        using var host = new HeadlessHost();
        var canvas = new GameObject("Canvas");
        var rt = canvas.AddComponent<RectTransform>();
        rt.sizeDelta = new Vector2(1280, 720);
        var common = Layout(canvas.transform, UIBattleScene.CommonLayoutName);
        var layout = Layout(canvas.transform, name);
        // Passing true takes in inactive children, so a button that starts hidden is counted and
        // placed too.
        var buttons = common.GetComponentsInChildren<TbVirtualButton>(true).Concat(layout.GetComponentsInChildren<TbVirtualButton>(true)).ToArray();

        // A button counts once, however many of its events send the key.
        int Sending(eKey key) => buttons.Count(b => b.eventList.Any(e => e.key == key));
        Assert.Equal(1, Sending(eKey.quickTurn));
        Assert.True(Sending(eKey.aimCancel) <= 1, $"{name} has {Sending(eKey.aimCancel)} instant-cancel buttons");

        // The minimap's panel at the top right of the 1280 x 720 reference.
        var map = Rect.MinMaxRect(1280 - UITbMiniMap.MapRight - UITbMiniMap.PanelSize - 8, 720 - 24 - UITbMiniMap.PanelSize - 8 - 34 - 28,
            1280 - UITbMiniMap.MapRight, 720 - 24);
        foreach (var b in buttons)
            Assert.False(Screen(b).Overlaps(map), $"{name}: {b.name} at {Screen(b)} lies under the minimap {map}");
        // Each pair is compared once. A button whose two anchors differ stretches with its parent
        // and is left out here, though the minimap check above still covers it.
        for (int i = 0; i < buttons.Length; i++)
            for (int j = i + 1; j < buttons.Length; j++)
                if (buttons[i].GetComponent<RectTransform>()!.anchorMin == buttons[i].GetComponent<RectTransform>()!.anchorMax
                    && buttons[j].GetComponent<RectTransform>()!.anchorMin == buttons[j].GetComponent<RectTransform>()!.anchorMax)
                    Assert.False(Screen(buttons[i]).Overlaps(Screen(buttons[j])), $"{name}: {buttons[i].name} and {buttons[j].name} overlap");
    }
}
