/*
 * Checks which UIBackButton handlers react when the back key is pressed. The static key query is
 * replaced by one that reads keyDown, PressBack holds that for one frame, and each handler adds
 * its name to acted when its event fires. The tests then compare those names with the orders, lock
 * state and function types they set up.
 */
using Kestrune.Engine;
using Kestrune.Framework.UI;

namespace Kestrune.Tests.UI;

public sealed class BackButtonTests : SharedScreensFixture
{
    bool keyDown;
    readonly List<string> acted = new();

    public BackButtonTests() => UIBackButton.backKeyDown = () => keyDown;

    UIBackButton Handler(string name, int order, BACKBTN_TYPE type = BACKBTN_TYPE.Back)
    {
        var b = new GameObject(name).AddComponent<UIBackButton>();
        b.order = order;
        b.backbtn_func = type;
        b.events.AddListener(() => acted.Add(name));
        return b;
    }

    void PressBack()
    {
        keyDown = true;
        fw.Step();
        keyDown = false;
        // A frame with the key up ends the press, so a later PressBack counts as a new one.
        fw.Step();
    }

    // orders of the enabled handlers -> who acts
    [Theory]
    [InlineData(new[] { 1, 5 }, "h1")]
    [InlineData(new[] { 5, 5 }, "h0,h1")]
    [InlineData(new[] { 5, 1, 3 }, "h0")]
    [InlineData(new int[0], "")]
    public void Only_the_highest_order_acts(int[] orders, string expected)
    {
        for (int i = 0; i < orders.Length; i++) Handler("h" + i, orders[i]);
        PressBack();
        // Handlers that share the highest order all act, and their sequence among themselves is
        // not part of the rule, so the names are sorted.
        acted.Sort(StringComparer.Ordinal);
        Assert.Equal(expected, string.Join(",", acted));
    }

    [Fact]
    public void Nothing_acts_while_locked_or_for_a_disabled_handler()
    {
        var top = Handler("top", 9);
        Handler("low", 1);
        UIBackButton.islock = true;
        PressBack();
        Assert.Empty(acted);

        UIBackButton.islock = false;
        top.enabled = false;
        PressBack();
        Assert.Equal(["low"], acted);
    }

    [Fact]
    public void Ignore_swallows_the_key_and_quit_asks_first()
    {
        var popup = SharedScreens.BuildMessagePopup();
        // Order 3 beats order 1, so this handler takes the key: its own event stays silent and
        // "under" is not reached.
        Handler("ignore", 3, BACKBTN_TYPE.Ignore);
        Handler("under", 1);
        PressBack();
        Assert.Empty(acted);

        // Order 5 now outranks the ignoring handler, and the press opens the popup instead of
        // quitting.
        Handler("quit", 5, BACKBTN_TYPE.Quit);
        PressBack();
        Assert.True(popup.IsCancelShown);
        Assert.Equal("Quit the game?", popup.CurrentText);
        Press(popup.btnCancel);
        Assert.False(popup.gameObject.activeSelf);
    }
}
