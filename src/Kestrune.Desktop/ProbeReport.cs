/*
 * Builds one probe answer as JSON text by reading live engine objects at the moment of the call.
 * Write opens the object and passes one Utf8JsonWriter down through the section writers, so their
 * call order is the key order and each must close what it opens. The popup check and the widget
 * walk share Alpha, so both judge visibility by the same canvas group rules. Nothing is kept
 * between calls: two answers differ only because the game moved on.
 */
using System.Numerics;
using System.Text.Json;
using Kestrune.Battle;
using Kestrune.Engine;
using Kestrune.Engine.SceneManagement;
using Kestrune.Engine.UI;
using Kestrune.Hud;
using Kestrune.Screens;
using Kestrune.Session;

namespace Kestrune.Desktop;

/// <summary>
/// What the probe tells of the running game, as one JSON object: the scenes, the lobby screen and the open
/// popups; the visible widgets with their names and window rectangles (pixels, origin top left, as a
/// screenshot of the window has them); and the round as its HUD shows it. Main thread only.
/// </summary>
public static class ProbeReport
{
    const int MaxText = 200;

    /// <summary>
    /// The id is echoed unchanged so the asker can match answer to request. The flags choose only
    /// the widgets and the HUD; frame, size, scenes and popups go into every answer.
    /// </summary>
    public static string Write(string id, bool ui, bool hud)
    {
        using var buffer = new MemoryStream();
        // The writer has its own block because disposing it flushes the last bytes into the
        // buffer; read earlier, the JSON would be cut short.
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("id", id);
            json.WriteNumber("frame", Time.frameCount);
            json.WriteNumber("width", Screen.width);
            json.WriteNumber("height", Screen.height);
            WriteScreen(json);
            if (ui) WriteWidgets(json);
            if (hud) WriteHud(json);
            json.WriteEndObject();
        }
        // GetBuffer returns the whole backing array, which may be longer than what was written, so
        // Length bounds the decoding.
        return System.Text.Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    static void WriteScreen(Utf8JsonWriter json)
    {
        json.WriteStartArray("scenes");
        for (int i = 0; i < SceneManager.sceneCount; i++) json.WriteStringValue(SceneManager.GetSceneAt(i).name);
        json.WriteEndArray();
        // Existence is asked before the instance is touched; without a lobby the key is still
        // written, with a JSON null.
        json.WriteString("lobbyScreen", UILobbyScene.ExistInstance() ? UILobbyScene.I.CurrentUIViewModelName : null);
        // Popups are known by their types' names: the battle popups, the message box, the loading and search popups.
        var open = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var behaviour in Kestrune.Engine.Object.FindObjectsOfType<MonoBehaviour>())
        {
            // A popup built as a plain class marks its object with a nested component: named by the popup.
            var kind = behaviour.GetType();
            // For example, a component class Marker nested in ShopPopup is reported as ShopPopup,
            // while a top-level ShopPopup component gives its own name.
            string type = kind.DeclaringType is { } outer && outer.Name.Contains("Popup", StringComparison.Ordinal) ? outer.Name : kind.Name;
            if (type.Contains("Popup", StringComparison.Ordinal) && behaviour.gameObject.activeInHierarchy && ShowsAnything(behaviour.gameObject))
                open.Add(type);
        }
        // The set has dropped duplicates and sorted by ordinal, so two open popups of one type
        // give one entry and the order does not depend on the search.
        json.WriteStartArray("popups");
        foreach (string type in open) json.WriteStringValue(type);
        json.WriteEndArray();
    }

    // A popup's holder may stay active while its panel is hidden: open means something of it is drawn.
    static bool ShowsAnything(GameObject go)
    {
        foreach (var graphic in go.GetComponentsInChildren<Graphic>())
        {
            // A disabled graphic, or one whose canvas groups multiply to zero, does not count; one
            // remaining graphic with a non-empty rectangle is enough.
            if (!graphic.enabled || Alpha(graphic.transform) <= 0f) continue;
            var r = graphic.rectTransform.GetWorldRect();
            if (r.width > 0 && r.height > 0) return true;
        }
        return false;
    }

    static void WriteWidgets(Utf8JsonWriter json)
    {
        var canvases = new List<Canvas>();
        foreach (var canvas in Kestrune.Engine.Object.FindObjectsOfType<Canvas>())
            if (canvas.isRootCanvas && canvas.isActiveAndEnabled) canvases.Add(canvas);
        // Lower sorting orders come first. List.Sort is not stable, so canvases with equal orders
        // may come in either order.
        canvases.Sort(static (a, b) => a.sortingOrder.CompareTo(b.sortingOrder));
        var events = UISystemOrNone();
        json.WriteStartArray("widgets");
        foreach (var canvas in canvases) Walk(json, canvas.transform, canvas.name, events);
        json.WriteEndArray();
    }

    static EventSystem? UISystemOrNone()
    {
        // A throw here means no event system: the widgets are still listed, but with reachable
        // false.
        try { return EventSystem.current; }
        catch (InvalidOperationException) { return null; }
    }

    /// <summary>
    /// Depth first, a parent before its children. An inactive object ends its branch, but one that
    /// is no widget, or is not visible, still has its children visited: a child group that ignores
    /// its parents can show under a transparent one.
    /// </summary>
    static void Walk(Utf8JsonWriter json, Transform t, string canvas, EventSystem? events)
    {
        var go = t.gameObject;
        if (!go.activeSelf) return;
        if (go.GetComponent<RectTransform>() is { } rt && IsWidget(go, out string kind))
        {
            var r = rt.GetWorldRect();
            float alpha = Alpha(t);
            if (r.width > 0 && r.height > 0 && alpha > 0f) WriteWidget(json, go, kind, r, alpha, canvas, events);
        }
        for (int i = 0; i < t.childCount; i++) Walk(json, t.GetChild(i), canvas, events);
    }

    static bool IsWidget(GameObject go, out string kind)
    {
        // The order decides the kind: a Selectable that also holds a Text is reported by its own
        // type name. An empty kind means no widget.
        kind = "";
        if (go.GetComponent<Selectable>() is { } s) kind = s.GetType().Name;
        else if (go.GetComponent<IPointerDownHandler>() is not null || go.GetComponent<IPointerClickHandler>() is not null) kind = "Control";
        else if (go.GetComponent<Text>() is { } text && text.enabled && text.text.Length > 0) kind = "Text";
        return kind.Length > 0;
    }

    static void WriteWidget(Utf8JsonWriter json, GameObject go, string kind, Rect r, float alpha, string canvas, EventSystem? events)
    {
        json.WriteStartObject();
        json.WriteString("name", go.name);
        json.WriteString("path", Path(go.transform));
        json.WriteString("canvas", canvas);
        json.WriteString("kind", kind);
        // The rectangle's y grows upward and the answer's downward, so the top edge is subtracted
        // from the height: yMax 700 in a 720 high window gives y 20. Position and size are rounded
        // separately, so x + w can be one pixel off the rounded right edge.
        int x = (int)MathF.Round(r.xMin), y = (int)MathF.Round(Screen.height - r.yMax);
        json.WriteNumber("x", x);
        json.WriteNumber("y", y);
        json.WriteNumber("w", (int)MathF.Round(r.width));
        json.WriteNumber("h", (int)MathF.Round(r.height));
        json.WriteNumber("alpha", MathF.Round(alpha, 3));
        // The object's own Text wins, even when empty; only without one is a label sought below
        // it. With neither, the key is left out.
        var text = go.GetComponent<Text>() ?? FirstText(go);
        if (text is not null) json.WriteString("text", text.text.Length > MaxText ? text.text[..MaxText] : text.text);
        bool interactable = go.GetComponent<Selectable>() is not { } s || s.IsInteractable();
        json.WriteBoolean("interactable", interactable && GroupsInteract(go.transform));
        // Whether a pointer at the middle reaches this widget, or is it under another (a popup, a blocker).
        var hit = events?.Raycast(new Vector2(r.xMin + r.width / 2f, r.yMin + r.height / 2f));
        // The hit may be a child, such as a button's label, so the test climbs from it towards
        // this widget. No hit gives false.
        json.WriteBoolean("reachable", hit is not null && IsWithin(hit.transform, go.transform));
        json.WriteEndObject();
    }

    static Text? FirstText(GameObject go)
    {
        foreach (var text in go.GetComponentsInChildren<Text>())
            if (text.enabled && text.text.Length > 0) return text;
        return null;
    }

    static bool IsWithin(Transform? t, Transform root)
    {
        for (; t is not null; t = t.parent)
            if (t == root) return true;
        return false;
    }

    static string Path(Transform t)
    {
        var names = new List<string>();
        // Keeps the nearest four names, gathered from the leaf upward and then reversed: A/B/C/D/E
        // becomes B/C/D/E. Different objects can therefore share a path.
        for (var p = t; p is not null && names.Count < 4; p = p.parent) names.Add(p.gameObject.name);
        names.Reverse();
        return string.Join('/', names);
    }

    /// <summary>
    /// Multiplies the enabled groups from the object upward: 0.5 inside 0.8 gives 0.4. If the inner
    /// group ignores its parents, the climb stops after counting it and the result is 0.5.
    /// </summary>
    static float Alpha(Transform t)
    {
        float alpha = 1f;
        for (var p = t; p is not null; p = p.parent)
        {
            if (p.gameObject.GetComponent<CanvasGroup>() is not { enabled: true } group) continue;
            alpha *= group.alpha;
            if (group.ignoreParentGroups) break;
        }
        return alpha;
    }

    /// <summary>
    /// Climbs as Alpha does, so a group that ignores its parents is itself tested before the climb
    /// stops. A group that lets raycasts through counts as not interactable too.
    /// </summary>
    static bool GroupsInteract(Transform t)
    {
        for (var p = t; p is not null; p = p.parent)
        {
            if (p.gameObject.GetComponent<CanvasGroup>() is not { enabled: true } group) continue;
            if (!group.interactable || !group.blocksRaycasts) return false;
            if (group.ignoreParentGroups) break;
        }
        return true;
    }

    static void WriteHud(Utf8JsonWriter json)
    {
        // Keys appear only as far as the round exists: no battle leaves an empty object, and no
        // local player leaves out everything from class onward.
        json.WriteStartObject("hud");
        if (BattleManager.ExistInstance())
        {
            var battle = BattleManager.I;
            json.WriteString("phase", battle.battleState.ToString());
            json.WriteNumber("levelTime", MathF.Round(Time.timeSinceLevelLoad, 2));
            if (NetBattleRoom.ExistInstance()) json.WriteNumber("playSeconds", NetBattleRoom.I.BattlePlayTimeSec);
            if (battle.ExistLocalPlayer && battle.LocalPlayer is { } player)
            {
                json.WriteString("class", ((IBattleReportSource)battle).LocalPlayerClassName);
                json.WriteNumber("health", MathF.Round(player.healthPoint, 2));
                json.WriteBoolean("alive", player.IsAlive);
                var at = player.transform.position;
                json.WriteStartArray("position");
                json.WriteNumberValue(MathF.Round(at.X, 2));
                json.WriteNumberValue(MathF.Round(at.Y, 2));
                json.WriteNumberValue(MathF.Round(at.Z, 2));
                json.WriteEndArray();
                json.WriteNumber("gear", HudGear.LocalGear());
                if (player is IHudPlayer hudPlayer) WriteSlots(json, hudPlayer);
            }
        }
        json.WriteEndObject();
    }

    static void WriteSlots(Utf8JsonWriter json, IHudPlayer player)
    {
        json.WriteString("inHand", player.currentCraft.ToString());
        json.WriteStartArray("slots");
        // A slot without a craft still gets its object, holding only the craft id, so an entry's
        // index matches its place in craftSlots.
        foreach (var id in player.craftSlots)
        {
            json.WriteStartObject();
            json.WriteString("craft", id.ToString());
            if (player.GetCraft(id) is { } craft)
            {
                json.WriteString("state", craft.craftState.ToString());
                json.WriteNumber("cooldown", MathF.Round(craft.remainCooldownTime, 2));
                json.WriteNumber("shots", craft.battleCraftSummary.shootCount);
                json.WriteNumber("hits", craft.battleCraftSummary.hitCount);
                // What a player sees a craft do that no count shows: the flame burning and its tank, the jump's phase.
                switch (craft)
                {
                    // Only the craft types named here add a phase to their slot; it is separate
                    // from the round's phase above.
                    case Kestrune.Crafts.CraftFlameThrower flame:
                        json.WriteString("phase", flame.isFlaming ? "flame" : "idle");
                        json.WriteNumber("gas", MathF.Round(flame.gasPercent, 3));
                        break;
                    case Kestrune.Crafts.CraftJumpShose shoes:
                        json.WriteString("phase", shoes.jumpState.ToString());
                        break;
                }
            }
            json.WriteEndObject();
        }
        json.WriteEndArray();
    }
}
