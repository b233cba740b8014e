using System.Globalization;
using System.Numerics;
using Kestrune.Engine;
using Kestrune.Engine.UI;
using Object = Kestrune.Engine.Object;

namespace Kestrune.RenderTests.Screens;

/// <summary>
/// What a player would see wrong on the frame of a screen's picture, measured with the window's own font: a label
/// whose text runs past its rectangle, and two sibling widgets that overlap though the layout does not mean it.
/// The picture taker prints each finding as one "@@layout" line; <see cref="LayoutFitTests"/> reads them.
/// </summary>
internal static class LayoutAudit
{
    public const string Prefix = "@@layout ";

    /// <summary>Sibling overlaps the layouts mean, as "parent: first | second" with either name allowed to be "*".</summary>
    static readonly string[] Meant =
    [
        // The final table's cut line runs across its rows; a craft's gold frame lies round its icon; a title's shadow under it.
        "Window: userInfoGroup | cutoff",
        "Detail: Unlock | CraftIcon",
        "*: TitleShadow | *",
        // The rank bar's cut line runs across its markers; a crosshair's parts are drawn round one point.
        "pnlUserInfo: curLine | list",
        "CrossHair*: * | *",
        // A slider's handle sits on the end of its fill.
        "*: Fill | Handle",
        // A reward's glow lies behind it; its card's ground under its name, icon and count, the count on the icon.
        "Window: rewardEffect* | rewardObject*",
        "Body: Back | *",
        "Body: Icon | Count",
        // A slot's cost and shots sit on its icon, the cost band under the cost.
        "Slot*: * | *",
        // The touch layouts stretch their look pad over the right of the screen, under the buttons.
        "VirtualControllerCommonRoot: * | *",
        "VirtualControllerRoot: * | *",
        "*: BasicPad | *",
        "*: DronePad | *",
        // The stick's ground, rim and knob are one control.
        "BasicStick: * | *",
        "DroneStick: * | *",
        "JumpShoesStick: * | *",
        // The effect layer stands its health bars and numbers over players in the world: two players near each
        // other in the view put theirs over each other.
        "EffectLayer*: * | *",
        // The minimap's picture, icons and player mark are drawn on one another.
        "MMUIRoot: * | *",
        "MiniMapIcons: * | *",
    ];

    /// <summary>Labels meant to run past their rectangle, as "parent/label": the custom room's log shows its newest lines and clips the older ones.</summary>
    static readonly string[] MeantToClip = ["Lines/TxtLog"];

    /// <summary>Audits the scene on the last of <paramref name="frames"/> frames from now.</summary>
    public static void At(int frames)
    {
        var go = new GameObject("LayoutAudit");
        Object.DontDestroyOnLoad(go);
        go.AddComponent<Auditor>().remaining = frames;
    }

    sealed class Auditor : MonoBehaviour
    {
        public int remaining;

        public override void LateUpdate()
        {
            if (--remaining != 0) return;
            Print("picture");
            Console.WriteLine(Prefix + "done");
        }
    }

    /// <summary>Prints what is wrong on the screen now, each finding marked with the moment.</summary>
    public static void Print(string when)
    {
        foreach (var line in Findings()) Console.WriteLine(Prefix + "[" + when + "] " + line);
    }

    static bool Shown(GameObject go)
    {
        if (!go.activeInHierarchy) return false;
        for (var t = go.transform; t is not null; t = t.parent)
            if (t.GetComponent<CanvasGroup>() is { } g && g.alpha < 0.02f) return false;
        return true;
    }

    // Whether a widget puts anything on the screen: a shown graphic of its own or below it.
    static bool Draws(GameObject go)
    {
        if (!Shown(go)) return false;
        foreach (var g in go.GetComponentsInChildren<Graphic>())
            if (g.enabled && g.color.a > 0.02f && g.gameObject.activeInHierarchy && (g is not Text t || t.text.Length > 0)) return true;
        return false;
    }

    static Rect World(RectTransform rt)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        return Rect.MinMaxRect(c[0].X, c[0].Y, c[2].X, c[2].Y);
    }

    // Where a widget draws: a lone label only over its text's box, as its alignment places it; anything else its rectangle.
    static Rect Drawn(RectTransform rt)
    {
        var r = World(rt);
        if (rt.GetComponent<Text>() is not { } text || rt.transform.childCount > 0) return r;
        float w = text.horizontalOverflow == HorizontalWrapMode.Wrap ? r.width : MathF.Min(r.width, text.preferredWidth);
        float h = MathF.Min(r.height, text.preferredHeight);
        int a = (int)text.alignment;
        float x = (a % 3) switch { 0 => r.xMin, 1 => r.center.X - w / 2, _ => r.xMax - w };
        float y = (a / 3) switch { 0 => r.yMax - h, 1 => r.center.Y - h / 2, _ => r.yMin };
        return new Rect(x, y, w, h);
    }

    static string PathOf(Transform t) => t.parent is null ? t.name : PathOf(t.parent) + "/" + t.name;

    static bool Matches(string pattern, string name) =>
        pattern == "*" || pattern == name || (pattern.EndsWith('*') && name.StartsWith(pattern[..^1], StringComparison.Ordinal));

    static bool IsMeant(string parent, string a, string b)
    {
        foreach (var m in Meant)
        {
            int colon = m.IndexOf(':');
            var pair = m[(colon + 1)..].Split('|', StringSplitOptions.TrimEntries);
            if (!Matches(m[..colon], parent)) continue;
            if ((Matches(pair[0], a) && Matches(pair[1], b)) || (Matches(pair[0], b) && Matches(pair[1], a))) return true;
        }
        return false;
    }

    // A child stretched over its parent is the parent's ground or overlay: laid over its siblings on purpose.
    static bool Covers(RectTransform child) => child.anchorMin == Vector2.Zero && child.anchorMax == Vector2.One;

    public static List<string> Findings()
    {
        var found = new List<string>();
        var seen = new HashSet<Transform>();
        foreach (var canvas in Object.FindObjectsOfType<Canvas>())
        {
            if (!canvas.enabled || !Shown(canvas.gameObject)) continue;
            foreach (var rt in canvas.GetComponentsInChildren<RectTransform>())
            {
                if (!seen.Add(rt.transform) || !Shown(rt.gameObject)) continue;
                if (rt.GetComponent<Text>() is { enabled: true } text && text.text.Trim().Length > 0 && text.color.a > 0.02f) Fit(text, found);
                Siblings(rt, found);
            }
        }
        return found;
    }

    static void Fit(Text text, List<string> found)
    {
        var r = text.rectTransform.rect;
        if (r.width <= 0 || r.height <= 0) return;
        if (text.transform.parent is { } p && Array.IndexOf(MeantToClip, p.name + "/" + text.name) >= 0) return;
        float width = text.preferredWidth, height = text.preferredHeight;
        bool wraps = text.horizontalOverflow == HorizontalWrapMode.Wrap;
        // One pixel of slack for rounding; a wrapped text only has to fit in height, an unwrapped one in width too.
        bool wide = !wraps && width > r.width + 1f;
        bool tall = height > r.height + 1f + text.fontSize * 0.3f;
        if (wide || tall)
            found.Add(string.Create(CultureInfo.InvariantCulture,
                $"fit {PathOf(text.transform)} \"{text.text.Replace('\n', ' ')}\" size {text.fontSize} needs {width:0}x{height:0} in {r.width:0}x{r.height:0}"));
    }

    static void Siblings(RectTransform parent, List<string> found)
    {
        var children = new List<RectTransform>();
        for (int i = 0; i < parent.transform.childCount; i++)
            if (parent.transform.GetChild(i).GetComponent<RectTransform>() is { } c && !Covers(c) && Draws(c.gameObject)) children.Add(c);
        for (int i = 0; i < children.Count; i++)
            for (int j = i + 1; j < children.Count; j++)
            {
                var a = Drawn(children[i]);
                var b = Drawn(children[j]);
                float w = MathF.Min(a.xMax, b.xMax) - MathF.Max(a.xMin, b.xMin), h = MathF.Min(a.yMax, b.yMax) - MathF.Max(a.yMin, b.yMin);
                if (w <= 1f || h <= 1f) continue;
                if (IsMeant(parent.name, children[i].name, children[j].name)) continue;
                found.Add(string.Create(CultureInfo.InvariantCulture,
                    $"overlap {PathOf(parent.transform)}: {children[i].name} {a} | {children[j].name} {b}"));
            }
    }
}
