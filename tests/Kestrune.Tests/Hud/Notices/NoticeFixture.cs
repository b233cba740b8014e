/*
 * Builds what the notice tests share: a headless host, a table of notice rows and the notice views
 * on a canvas. Tests raise notices on Notices, move time with Step or Until and read the lanes
 * through Shown and TopText. With, at the end, sets up an object inside an expression.
 */
using Kestrune.Engine;
using Kestrune.Engine.UI;
using Kestrune.Framework;
using Kestrune.Framework.Tables;
using Kestrune.Hud;
using Kestrune.Tests.Battle;
using Kestrune.Tests.Framework;
using Object = Kestrune.Engine.Object;

namespace Kestrune.Tests.Hud.Notices;

/// <summary>The code-built notice views and lanes on the headless host, with a few rows of each lane. Frames are 0.05 s.</summary>
public sealed class NoticeFixture : IDisposable
{
    public const double Frame = 0.05;

    public readonly FrameworkHost Fw = new();
    public readonly UIBattleNoticeManager Notices;
    public readonly NoticeSettingsManager Rows;
    readonly GameObject canvas;

    /// <summary>
    /// The interval between bottom lines is a parameter so that a test can make it longer than a
    /// line's life. The row "no_view" names a view that the pool does not know, for the drop test.
    /// </summary>
    public NoticeFixture(float btmInterval = 0.3f)
    {
        Rows = new GameObject("NoticeSettingsManager").AddComponent<NoticeSettingsManager>();
        Rows.SetRows(
            [Row("top_a", NoticeTemplates.Top, "Top A"), Row("top_b", NoticeTemplates.Top, "Top B"), Row("top_arg", NoticeTemplates.Top, "Test/{0} and {1}"), Row("no_view", "NoSuchView", "x")],
            [Row("mid", NoticeTemplates.Middle, "Middle")],
            [Row("btm", NoticeTemplates.Bottom, "Test/line {0}")]);
        canvas = new GameObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<CanvasScaler>();
        canvas.AddComponent<Canvas>();
        Notices = NoticeTemplates.Build(canvas.transform);
        Notices.btmInterval = btmInterval;
        Step();
    }

    static NotiInitData Row(string key, string view, string term) => new() { notiKey = key, prefabName = view, descTermKey = term };

    public static float Now => Time.timeSinceLevelLoad;

    /// <summary>
    /// The scheduler is run by hand after each frame, so its timers see the time of the frame just
    /// played.
    /// </summary>
    public void Step()
    {
        Fw.Step(Frame);
        TimeScheduler.Update();
    }

    /// <summary>Steps until level time <paramref name="t"/>, calling <paramref name="each"/> after every frame.</summary>
    public void Until(float t, Action? each = null)
    {
        // Level time is a sum of 0.05 s steps and may land a hair below t; without the margin the
        // loop would play one frame too many.
        while (Now < t - 1e-4f)
        {
            Step();
            each?.Invoke();
        }
    }

    /// <summary>The notice views on screen in a lane origin, with their texts.</summary>
    public List<UINotice> Shown(Transform? origin)
    {
        var list = new List<UINotice>();
        if (origin is null) return list;
        for (int i = 0; i < origin.childCount; i++)
            if (origin.GetChild(i).GetComponent<UINotice>() is { } n && n.gameObject.activeSelf) list.Add(n);
        return list;
    }

    /// <summary>
    /// Gives null unless exactly one view is on screen, so two overlapping top notices fail a test
    /// as surely as none.
    /// </summary>
    public string? TopText() => Shown(Notices.topNotiParentObj) is [UICommonNotiItem v] ? v.noticeMessage : null;

    public FakeCharacter Player(int id) => new GameObject("P" + id).AddComponent<FakeCharacter>().With(c => c.Setup(id, false, []));

    public void Dispose()
    {
        // The objects go while the host is still alive, and the host goes last.
        Object.DestroyImmediate(canvas);
        Object.DestroyImmediate(Rows.gameObject);
        TimeScheduler.Clear();
        Fw.Dispose();
    }
}

static class FixtureExtensions
{
    /// <summary>
    /// Hands back the value it was given. For a class that is the same, changed object; a struct
    /// would come back unchanged, since the action gets a copy.
    /// </summary>
    public static T With<T>(this T value, Action<T> set)
    {
        set(value);
        return value;
    }
}
