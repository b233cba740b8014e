/*
 * Tests toggles, sliders, buttons, a text field, a drop-down and a recycling list by building each
 * on the fixture's canvas and comparing its state and the values its listeners received. Widgets
 * that are to be clicked get an Image on their own object, which gives the pointer something to
 * hit. Clicks and typing go through EventSystem and need a host step, while values set in code are
 * checked at once.
 */
using System.Numerics;
using System.Reactive.Linq;
using Kestrune.Engine.UI;

namespace Kestrune.Engine.Tests.UI;

public sealed class WidgetTests : UIFixture
{
    /// <summary>
    /// Lays the toggles side by side, 100 wide each, so toggle i is clicked at x = 100 * i + 50:
    /// 250 is the third.
    /// </summary>
    Toggle[] Toggles(int n, bool allowSwitchOff)
    {
        var group = Add<ToggleGroup>(Box(canvas, "group", 0, 0, 300, 100));
        group.allowSwitchOff = allowSwitchOff;
        var toggles = new Toggle[n];
        for (int i = 0; i < n; i++)
        {
            var t = Add<Toggle>(Box(group, "t" + i, i * 100, 0, 100, 100));
            Add<Image>(t);
            t.group = group;
            toggles[i] = t;
        }
        return toggles;
    }

    /// <summary>
    /// One digit for each toggle in index order: "001" means that only the third is on.
    /// </summary>
    static string States(Toggle[] toggles) => string.Concat(toggles.Select(t => t.isOn ? "1" : "0"));

    [Fact]
    public void In_a_group_one_toggle_on_turns_the_others_off_and_the_last_stays_on()
    {
        var t = Toggles(3, allowSwitchOff: false);
        t[0].isOn = true;
        t[2].isOn = true;
        Assert.Equal("001", States(t));

        // Clicks the toggle that is already on; without allowSwitchOff it has to stay on.
        Click(250, 50);
        Assert.Equal("001", States(t));
        Click(50, 50);
        Assert.Equal("100", States(t));

        // Turning all off through the group goes past the rule that keeps one on.
        t[0].group!.SetAllTogglesOff();
        Assert.Equal("000", States(t));
    }

    [Fact]
    public void A_group_that_allows_switching_off_lets_a_click_turn_the_last_one_off()
    {
        var t = Toggles(2, allowSwitchOff: true);
        Click(50, 50);
        Click(50, 50);
        Assert.Equal("00", States(t));
    }

    [Fact]
    public void The_check_mark_shows_while_on()
    {
        var t = Toggles(1, allowSwitchOff: true)[0];
        var mark = Add<Image>(Box(t, "mark", 0, 0, 10, 10));
        t.graphic = mark;
        // Assigning the graphic has to apply the toggle's present state at once: it is off, so the
        // mark is hidden with no step in between.
        Assert.False(mark.enabled);
        t.isOn = true;
        Assert.True(mark.enabled);
    }

    [Fact]
    public void Value_streams_start_with_the_current_value()
    {
        var slider = Add<Slider>(Box(canvas, "s", 0, 0, 100, 10));
        slider.value = 0.25f;
        var seen = new List<float>();
        using (slider.OnValueChangedAsObservable().Subscribe(seen.Add))
        {
            slider.value = 0.5f;
        }
        // The using block has ended the subscription, so this value must not reach the list.
        slider.value = 0.75f;

        Assert.Equal([0.25f, 0.5f], seen);
    }

    [Fact]
    public void A_subscription_added_to_a_component_ends_when_its_object_is_destroyed()
    {
        var button = Add<Button>(Box(canvas, "b", 0, 0, 100, 100));
        Add<Image>(button);
        int clicks = 0;
        button.OnClickAsObservable().Subscribe(_ => clicks++).AddTo(button);
        Click(50, 50);
        Object.Destroy(button.gameObject);
        host.Step();
        // The C# object outlives the destroyed game object, so its event can still be raised. The
        // count stays at 1 because AddTo has removed the listener.
        button.onClick.Invoke();

        Assert.Equal(1, clicks);
        Assert.Equal(0, button.onClick.listenerCount);
    }

    [Fact]
    public void A_text_field_takes_typed_text_while_selected_and_ends_on_submit()
    {
        var rt = Box(canvas, "field", 0, 0, 300, 40);
        Add<Image>(rt);
        var field = Add<InputField>(rt);
        var label = Add<Text>(Box(rt, "text", 0, 0, 300, 40));
        field.textComponent = label;
        var ended = new List<string>();
        field.onEndEdit.AddListener(ended.Add);

        // Nothing is selected yet, so this text must not reach the field; the click that follows
        // selects it.
        EventSystem.current.TypeText("lost");
        Click(10, 10);
        EventSystem.current.TypeText("가나x");
        EventSystem.current.PressBackspace();
        host.Step();
        Assert.Equal("가나", field.text);
        // The bar is a caret drawn in the label only while the field is being edited; it is not
        // part of field.text and goes away on submit.
        Assert.Equal("가나|", label.text);

        EventSystem.current.PressSubmit();
        host.Step();
        Assert.Equal(["가나"], ended);
        Assert.Equal("가나", label.text);
    }

    [Fact]
    public void A_drop_down_opens_its_list_and_a_click_on_an_option_chooses_it()
    {
        var rt = Box(canvas, "dd", 0, 400, 200, 40);
        Add<Image>(rt);
        var dd = Add<Dropdown>(rt);
        dd.captionText = Add<Text>(Box(rt, "caption", 0, 0, 200, 40));
        dd.itemHeight = 40;
        dd.AddOptions(["Low", "Medium", "High"]);
        var chosen = new List<int>();
        dd.onValueChanged.AddListener(chosen.Add);

        Click(100, 420);
        Assert.True(dd.IsExpanded);
        Click(100, 300);  // rows from 400 down: Low 360-400, Medium 320-360, High 280-320

        // Listeners get the index of the option: y 300 is in the High row, which is number 2.
        Assert.Equal([2], chosen);
        Assert.Equal("High", dd.captionText.text);
        host.Step();
        Assert.False(dd.IsExpanded);
    }

    [Fact]
    public void A_recycling_list_makes_only_the_rows_in_view_and_binds_them_as_it_scrolls()
    {
        var view = Box(canvas, "view", 0, 0, 200, 100);
        Add<RectMask2D>(view);
        var content = Box(view, "content", 0, 0, 200, 0);
        var scroll = Add<ScrollRect>(view);
        scroll.content = content;
        var list = Add<RecyclingList>(view);
        int made = 0;
        var bound = new List<int>();
        list.rowHeight = 20;
        // createRow makes an empty row and bindRow fills one for an item, so counting them apart
        // shows whether scrolling reuses rows or makes new ones.
        list.createRow = parent =>
        {
            made++;
            var row = new GameObject("row");
            row.AddComponent<RectTransform>();
            row.transform.SetParent(parent, false);
            return row;
        };
        list.bindRow = (_, i) => bound.Add(i);
        list.itemCount = 1000;
        host.Step();

        // A view of 100 holds five rows of 20; the sixth covers the strip that opens when the list
        // stands between two rows.
        Assert.Equal(6, made);
        Assert.Equal([0, 1, 2, 3, 4, 5], bound);
        bound.Clear();
        // 45 / 20 = 2.25, so row 2 is the first in view. The view then shows 45 to 145, which rows
        // 2 to 7 cover, six again, so no new row is needed.
        content.anchoredPosition = new Vector2(0, 45);
        host.Step();
        Assert.Equal(2, list.firstVisible);
        Assert.Equal(6, made);
    }
}
