/*
 * Tests the small UI controls and rectangle helpers one at a time on objects built in code. Where
 * a control needs children or references when it wakes, its object is switched off first, filled,
 * and then switched on. The fw.Step calls give controls the frame they need before their text,
 * input or hit area is checked.
 */
using System.Numerics;
using Kestrune.Engine;
using Kestrune.Engine.UI;
using Kestrune.Framework;
using Kestrune.Framework.UI;

namespace Kestrune.Tests.UI;

public sealed class ControlTests : SharedScreensFixture
{
    /// <summary>
    /// The RectTransform is added before parenting, and the false keeps the child's local values as
    /// they are under the new parent.
    /// </summary>
    static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        go.transform.SetParent(parent.transform, false);
        return go;
    }

    TbToggleGroup Group(int n)
    {
        var root = new GameObject("group");
        // Kept inactive until the tree is complete, so that the group wakes with its n toggles
        // already in place.
        root.SetActive(false);
        for (int i = 0; i < n; i++) Child(root, "t" + i).AddComponent<Toggle>();
        var group = root.AddComponent<TbToggleGroup>();
        root.SetActive(true);
        return group;
    }

    [Fact]
    public void A_toggle_group_is_addressed_by_index()
    {
        var g = Group(3);
        // An index of -1 stands for no selection; it is read back before anything is chosen, and
        // setting it below clears the group.
        Assert.Equal(-1, g.selectedToggleIndex);
        g.selectedToggleIndex = 1;
        Assert.Equal([false, true, false], g.Toggles.Select(t => t.isOn));
        g.selectedToggleIndex = 2;
        Assert.Equal(2, g.selectedToggleIndex);
        g.selectedToggleIndex = -1;
        Assert.Equal([false, false, false], g.Toggles.Select(t => t.isOn));
        g.interactable = false;
        Assert.All(g.Toggles, t => Assert.False(t.interactable));
    }

    [Fact]
    public void A_child_without_a_toggle_is_a_template_fault()
    {
        var root = new GameObject("group");
        root.SetActive(false);
        Child(root, "plain");
        var group = root.AddComponent<TbToggleGroup>();
        // The root stays inactive and Init is called directly, so the exception reaches the assert
        // and is not raised while the object is being activated.
        Assert.Throws<InvalidOperationException>(() => group.Init());
    }

    [Fact]
    public void A_tb_toggle_swaps_its_two_objects_and_works_without_them()
    {
        var go = new GameObject("toggle");
        go.SetActive(false);
        var graphic = go.AddComponent<TbToggleGraphic>();
        graphic.OnObject = Child(go, "on");
        graphic.OffObject = Child(go, "off");
        var toggle = go.AddComponent<TbToggle>();
        go.SetActive(true);

        toggle.isOn = true;
        Assert.True(graphic.OnObject.activeSelf);
        Assert.False(graphic.OffObject.activeSelf);
        Assert.True(graphic.isSelected);
        toggle.isOn = false;
        Assert.False(graphic.isSelected);

        // Without a graphic component, switching the toggle and setting a sprite must do their
        // work without throwing.
        var bare = new GameObject("bare").AddComponent<TbToggle>();
        bare.isOn = true;
        bare.SetSprite(null);
        Assert.Null(bare.tbToggleGraphic);
    }

    /// <summary>
    /// There are three digit fields. 1234 shows 4, 3, 2 and loses its thousands; 7 fills the unused
    /// places with zeros.
    /// </summary>
    [Theory]
    [InlineData(7, "7,0,0")]
    [InlineData(1234, "4,3,2")]
    [InlineData(0, "0,0,0")]
    [InlineData(90, "0,9,0")]
    public void The_spinner_shows_digits_least_significant_first(int value, string expected)
    {
        var spinner = new GameObject("spinner").AddComponent<UINumericSpinner>();
        spinner.txts = [.. Enumerable.Range(0, 3).Select(i => Child(spinner.gameObject, "d" + i).AddComponent<Text>())];
        spinner.SetValue(value);
        Assert.Equal(expected, string.Join(",", spinner.txts.Select(t => t.text)));
        // A negative value is ignored, so the digits shown before it stay.
        spinner.SetValue(-5);
        Assert.Equal(expected, string.Join(",", spinner.txts.Select(t => t.text)));
    }

    [Fact]
    public void RemoveWithTag_removes_by_identity_only()
    {
        var template = new GameObject("row");
        template.SetActive(false);
        Child(template, "label").AddComponent<Text>();
        var box = new GameObject("box").AddComponent<TbListBox>();
        box.ItemTemplate = template.transform;
        // Built at run time so that it is a separate object from the equal string made below; two
        // literals would be interned into one and the test could not tell identity from equality.
        string tag = new('a', 3);
        var row = box.AddWithTag(tag);
        fw.Step();
        // The tag's text doubles as the row's label.
        Assert.Equal("aaa", row.textComponent!.text);

        // Equal in content but another instance, so the row has to stay.
        box.RemoveWithTag(new string('a', 3));
        Assert.Equal(1, box.Count);
        box.RemoveWithTag(tag);
        Assert.Equal(0, box.Count);
    }

    [Fact]
    public void Slider_steps_are_a_hundredth_and_the_value_stays_in_range()
    {
        var go = new GameObject("setting");
        go.SetActive(false);
        go.AddComponent<RectTransform>();
        var slider = go.AddComponent<Slider>();
        var setting = go.AddComponent<TbSliderSetting>();
        setting.btnDecrease = Child(go, "down").AddComponent<Button>();
        setting.btnIncrease = Child(go, "up").AddComponent<Button>();
        setting.txtValue = Child(go, "value").AddComponent<Text>();
        go.SetActive(true);
        fw.Step();

        Press(setting.btnIncrease);
        Assert.Equal(0.01f, slider.value, 5);
        Assert.Equal("0.01", setting.txtValue.text);
        // Starts at the upper end: the increase must leave 1, and the decrease after it must give
        // 0.99, which also rules out a hidden value above 1.
        slider.value = 1;
        Press(setting.btnIncrease);
        Assert.Equal(1f, slider.value);
        Press(setting.btnDecrease);
        Assert.Equal(0.99f, slider.value, 5);
    }

    [Fact]
    public void A_dummy_graphic_draws_nothing_but_takes_hits()
    {
        var canvas = new Engine.UI.Builder.CanvasNode("c").Build();
        var go = Child(canvas, "dummy");
        go.GetComponent<RectTransform>()!.sizeDelta = new Vector2(100, 100);
        go.AddComponent<TbDummyGraphic>();
        fw.Step();
        // The dummy lies under this point at its default place in the canvas. Raycast may answer
        // null, so the name is read conditionally and a miss fails the comparison.
        Assert.Equal("dummy", EventSystem.current.Raycast(new Vector2(640, 360))?.name);
    }

    [Fact]
    public void Scaled_size_and_position_follow_the_world_matrix()
    {
        var go = new GameObject("ui");
        var rt = go.AddComponent<RectTransform>();
        rt.sizeDelta = new Vector2(100, 50);
        rt.pivot = new Vector2(0, 0);
        go.transform.localScale = new Vector3(2, 3, 1);
        go.transform.localPosition = new Vector3(10, 20, 0);
        // 100 x 50 scaled by 2 and 3 gives 200 x 150.
        Assert.Equal(new Vector2(200, 150), TbAbstractUi.GetScaledSize(rt));
        // The result is the centre of the rectangle: with the pivot in the lower left corner at
        // (10, 20), half the scaled size is added, 10 + 100 = 110 and 20 + 75 = 95.
        Assert.Equal(new Vector2(110, 95), TbAbstractUi.GetScaledPostion(rt, new Vector2(200, 150)));
    }

    [Fact]
    public void FullStretchAnchor_makes_a_view_fill_its_parent()
    {
        var parent = new GameObject("parent").AddComponent<RectTransform>();
        parent.sizeDelta = new Vector2(300, 200);
        var view = Child(parent.gameObject, "view").GetComponent<RectTransform>()!;
        // Starts with both anchors in the middle, an offset and a size of its own, so that each of
        // the four values has to be changed for the view to fill its parent.
        view.anchorMin = view.anchorMax = new Vector2(0.5f, 0.5f);
        view.anchoredPosition = new Vector2(40, -15);
        view.sizeDelta = new Vector2(50, 60);

        view.FullStretchAnchor();

        Assert.Equal(parent.GetWorldRect(), view.GetWorldRect());
        // Equal world rectangles could come from other combinations; these exact values also keep
        // the view filled when the parent changes size.
        Assert.Equal((Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero), (view.anchorMin, view.anchorMax, view.anchoredPosition, view.sizeDelta));
    }
}
