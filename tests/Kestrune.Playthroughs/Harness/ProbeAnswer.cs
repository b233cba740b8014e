using System.Text;
using System.Text.Json;

namespace Kestrune.Playthroughs.Harness;

/// <summary>A visible widget as the program's probe reports it; the rectangle is in window pixels, origin top left.</summary>
public sealed record Widget(string Name, string Path, string Kind, int X, int Y, int W, int H, string? Text, bool Interactable, bool Reachable)
{
    public int CentreX => X + W / 2;

    public int CentreY => Y + H / 2;

    /// <summary>Can be pressed: interactable and not under another widget at its middle.</summary>
    public bool Pressable => Interactable && Reachable;

    public override string ToString() =>
        $"{Path} [{Kind}] ({X},{Y} {W}x{H}){(Text is null ? "" : " \"" + Text + "\"")}{(Kind == "Text" || Pressable ? "" : Interactable ? " covered" : " inactive")}";
}

/// <summary>
/// One craft slot of the own character: its craft, state, cool-down left (seconds), shots and hits this round, and
/// for some crafts their phase (the flame thrower's "flame" or "idle", the jump shoes' jump state) and the flame's tank (0 to 1).
/// </summary>
public sealed record Slot(string Craft, string? State, float Cooldown, int Shots, int Hits = 0, string? Phase = null, float Gas = 1f)
{
    /// <summary>Shot, hit or burnt gas: a flame thrower's stream counts its hits, not shots, and drains its tank.</summary>
    public bool Used => Shots > 0 || Hits > 0 || Gas < 1f;
}

/// <summary>The round as the HUD shows it; all none outside a round.</summary>
public sealed record HudValues(string? Phase, float? LevelTime, int? PlaySeconds, string? Class, float? Health, bool? Alive,
    float? Gear, string? InHand, IReadOnlyList<Slot> Slots, System.Numerics.Vector3? Position);

/// <summary>One answer of the probe: the screen, the visible widgets (when asked for) and the HUD values.</summary>
public sealed class ProbeAnswer
{
    ProbeAnswer(string json)
    {
        Json = json;
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        Id = root.GetProperty("id").GetString() ?? "";
        Frame = root.GetProperty("frame").GetInt32();
        Scenes = [.. root.GetProperty("scenes").EnumerateArray().Select(static s => s.GetString() ?? "")];
        LobbyScreen = root.GetProperty("lobbyScreen").GetString();
        Popups = [.. root.GetProperty("popups").EnumerateArray().Select(static s => s.GetString() ?? "")];
        Widgets = root.TryGetProperty("widgets", out var widgets)
            ? [.. widgets.EnumerateArray().Select(static w => new Widget(
                w.GetProperty("name").GetString() ?? "", w.GetProperty("path").GetString() ?? "", w.GetProperty("kind").GetString() ?? "",
                w.GetProperty("x").GetInt32(), w.GetProperty("y").GetInt32(), w.GetProperty("w").GetInt32(), w.GetProperty("h").GetInt32(),
                w.TryGetProperty("text", out var t) ? t.GetString() : null,
                w.GetProperty("interactable").GetBoolean(), w.GetProperty("reachable").GetBoolean()))]
            : [];
        Hud = root.TryGetProperty("hud", out var hud) ? ReadHud(hud) : new HudValues(null, null, null, null, null, null, null, null, [], null);
    }

    public static ProbeAnswer Parse(string json) => new(json);

    /// <summary>The answer as the program wrote it.</summary>
    public string Json { get; }

    public string Id { get; }

    /// <summary>The frame the answer was written in: it grows while the program runs.</summary>
    public int Frame { get; }

    /// <summary>The loaded scenes ("Launcher", "Title", "Lobby", a map ...).</summary>
    public IReadOnlyList<string> Scenes { get; }

    /// <summary>The lobby's current screen, none outside the lobby.</summary>
    public string? LobbyScreen { get; }

    /// <summary>The type names of the open popups.</summary>
    public IReadOnlyList<string> Popups { get; }

    public IReadOnlyList<Widget> Widgets { get; }

    public HudValues Hud { get; }

    public bool InScene(string scene) => Scenes.Contains(scene);

    /// <summary>The widget named <paramref name="nameOrPath"/> (or whose path ends so), a pressable one first; none when not shown.</summary>
    public Widget? Find(string nameOrPath) =>
        Widgets.Where(w => w.Name == nameOrPath || w.Path == nameOrPath || w.Path.EndsWith("/" + nameOrPath, StringComparison.Ordinal))
            .OrderByDescending(static w => w.Pressable).FirstOrDefault();

    /// <summary>The first pressable widget whose text is <paramref name="text"/>.</summary>
    public Widget? FindByText(string text) =>
        Widgets.Where(w => w.Pressable && w.Kind != "Text" && w.Text == text).FirstOrDefault();

    /// <summary>A short account for a failure message: screen, popups, HUD and the widgets that can be pressed.</summary>
    public string Describe(int maxWidgets = 40)
    {
        var text = new StringBuilder();
        text.Append("frame ").Append(Frame).Append(", scenes [").Append(string.Join(", ", Scenes)).Append("], lobby screen ")
            .Append(LobbyScreen ?? "none").Append(", popups [").Append(string.Join(", ", Popups)).Append(']');
        if (Hud.Phase is not null)
            text.Append(", round ").Append(Hud.Phase).Append(" class ").Append(Hud.Class).Append(" health ").Append(Hud.Health)
                .Append(" gear ").Append(Hud.Gear).Append(" in hand ").Append(Hud.InHand);
        // A button's own label repeats the button: only labels of their own are listed.
        var shown = Widgets.Where((w, i) => w.Kind != "Text" || i == 0 || !Within(w, Widgets[i - 1])).Take(maxWidgets).ToList();
        foreach (var w in shown) text.Append("\n    ").Append(w);
        if (Widgets.Count > shown.Count) text.Append("\n    ... ").Append(Widgets.Count - shown.Count).Append(" more");
        return text.ToString();
    }

    static bool Within(Widget inner, Widget outer) =>
        inner.X >= outer.X && inner.Y >= outer.Y && inner.X + inner.W <= outer.X + outer.W && inner.Y + inner.H <= outer.Y + outer.H;

    static HudValues ReadHud(JsonElement hud)
    {
        string? S(string name) => hud.TryGetProperty(name, out var v) ? v.GetString() : null;
        float? F(string name) => hud.TryGetProperty(name, out var v) ? v.GetSingle() : null;
        var slots = hud.TryGetProperty("slots", out var list)
            ? [.. list.EnumerateArray().Select(static s => new Slot(s.GetProperty("craft").GetString() ?? "",
                s.TryGetProperty("state", out var st) ? st.GetString() : null,
                s.TryGetProperty("cooldown", out var c) ? c.GetSingle() : 0f,
                s.TryGetProperty("shots", out var n) ? n.GetInt32() : 0,
                s.TryGetProperty("hits", out var h) ? h.GetInt32() : 0,
                s.TryGetProperty("phase", out var ph) ? ph.GetString() : null,
                s.TryGetProperty("gas", out var g) ? g.GetSingle() : 1f))]
            : new List<Slot>();
        return new HudValues(S("phase"), F("levelTime"), hud.TryGetProperty("playSeconds", out var p) ? p.GetInt32() : null,
            S("class"), F("health"), hud.TryGetProperty("alive", out var a) ? a.GetBoolean() : null, F("gear"), S("inHand"), slots,
            hud.TryGetProperty("position", out var at)
                ? new System.Numerics.Vector3(at[0].GetSingle(), at[1].GetSingle(), at[2].GetSingle())
                : null);
    }
}
