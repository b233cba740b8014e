/*
 * Tests the base classes for views, screens and popups through minimal subclasses. A screen looks
 * its views up by type and switches them together with itself. A view switches the object that its
 * Init cached. A popup keeps the parameters given to Init and reports events to its listeners,
 * with closing as the one event it also handles itself.
 */
using Kestrune.Engine;
using Kestrune.Framework.UI;

namespace Kestrune.Tests.UI;

public sealed class ScreenBaseTests : SharedScreensFixture
{
    sealed class ViewA : UIView { }
    sealed class ViewB : UIView { }
    sealed class LogView : UIView
    {
        public override void Init() { }  // never caches its object
    }

    sealed class Screen : UIViewModel
    {
        public override void Show() { }
        public override void Hide() { }
    }

    sealed class Popup : AbstractPopup { }

    static T View<T>(Transform parent, string name) where T : UIView, new()
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        return go.AddComponent<T>();
    }

    [Fact]
    public void GetView_finds_the_first_view_of_a_type_and_Active_switches_every_view_on()
    {
        var go = new GameObject("screen");
        // The object stays inactive until views is assigned, so the list is in place when the
        // screen is activated.
        go.SetActive(false);
        var screen = go.AddComponent<Screen>();
        var a1 = View<ViewA>(go.transform, "a1");
        var a2 = View<ViewA>(go.transform, "a2");
        screen.views = [a1, a2];
        go.SetActive(true);

        Assert.Same(a1, screen.GetView<ViewA>());
        // The lookup accepts derived types, so asking for the base class gives the first view in
        // the list.
        Assert.Same(a1, screen.GetView<UIView>());
        Assert.Null(screen.GetView<ViewB>());

        // a2 is switched off on its own, which shows that Active turns on every view and not just
        // the screen's object.
        a2.Deactive();
        screen.Deactive();
        Assert.False(go.activeSelf);
        screen.Active();
        Assert.True(a1.gameObject.activeSelf && a2.gameObject.activeSelf && go.activeSelf);
    }

    [Fact]
    public void A_view_that_does_not_cache_its_object_is_never_switched()
    {
        var log = View<LogView>(new GameObject("root").transform, "log");
        // LogView's empty Init leaves no cached object to switch, so Deactive has no effect.
        log.Deactive();
        Assert.True(log.gameObject.activeSelf);
    }

    [Fact]
    public void Init_copies_the_parameters_and_drops_earlier_listeners()
    {
        var popup = new GameObject("popup").AddComponent<Popup>();
        var heard = new List<string>();
        popup.OnEventFire += (_, id, _) => heard.Add("before" + id);
        var args = new object?[] { "text", 3, true };
        popup.Init(args);
        // Changing the caller's array after Init must not reach the popup: GetParamInt(1) still
        // gives 3.
        args[1] = 99;
        popup.OnEventFire += (_, id, _) => heard.Add("one" + id);
        popup.OnEventFire += (_, id, _) => heard.Add("two" + id);

        popup.FireEvent(AbstractPopup.dEVENTID_OBSERVE, null);
        // Listeners are called in the order they were added. "before" is missing because Init
        // cleared it, so callers must subscribe after Init.
        Assert.Equal(["one2", "two2"], heard);
        Assert.True(popup.gameObject.activeSelf);
        Assert.Equal(("text", 3, true), (popup.GetParamString(0), popup.GetParamInt(1), popup.GetParamBool(2)));

        popup.OnBtnCloseClick();
        Assert.False(popup.gameObject.activeSelf);
        // The close button fires event 0 to both listeners as well as hiding the popup.
        Assert.Equal(["one2", "two2", "one0", "two0"], heard);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(5, true)]
    public void Without_listeners_only_the_close_event_does_anything(int eventId, bool staysOpen)
    {
        var popup = new GameObject("popup").AddComponent<Popup>();
        popup.Init([]);
        popup.Show();
        // Event 0 closes the popup even with nobody listening, while 5 has no effect on it.
        popup.FireEvent(eventId, null);
        Assert.Equal(staysOpen, popup.gameObject.activeSelf);
    }
}
