/*
 * Builds the shared parts of the room screens in two phases. Frame, ToggleRow, Slots and
 * ItemHolder describe nodes by name; once these are built into game objects, WireToggles and
 * WireSlots find the same nodes again and attach the components that make them work. The node
 * names and the child order are therefore a contract between the two phases: a renamed node or an
 * extra child in a row must be changed on both sides. Child order also becomes the toggle or slot
 * index the screens use.
 */
using System.Numerics;
using Kestrune.Engine;
using Kestrune.Engine.Rendering;
using Kestrune.Engine.UI;
using Kestrune.Engine.UI.Builder;
using Kestrune.Framework.UI;

namespace Kestrune.Screens;

/// <summary>The widgets the three room screens share on the retained UI kit: the frame, toggle rows, member slots and item holders.</summary>
public static class RoomKit
{
    public static readonly Color SlotColor = new(0.14f, 0.17f, 0.24f, 0.96f);
    public static readonly Color ReadyColor = new(0.25f, 0.7f, 0.35f);
    /// <summary>
    /// Colour of the "Mark" bar at the foot of a toggle, which WireToggles makes the graphic that
    /// shows the toggle is on.
    /// </summary>
    public static readonly Color ToggleOn = new(0.82f, 0.45f, 0.12f);
    /// <summary>
    /// Texts inside a slot and the width of the whole row are computed from this, but the 150-wide
    /// portrait and ready badge are fixed and need a slot wider than that.
    /// </summary>
    public const float SlotWidth = 214f;

    /// <summary>A full-screen room canvas "name" with its title term and the body nodes.</summary>
    public static GameObject Frame(string name, string titleTerm, params UINode[] body) =>
        new CanvasNode(name) { SortOrder = ScreenKit.ScreenOrder }.With(
            new Panel("Back") { Anchor = Anchor.Stretch, Color = new(0.05f, 0.07f, 0.1f), BlocksPointer = true },
            new Label("TxtTitle") { Anchor = Anchor.TopLeft, Position = new(28, -14), Size = new(600, 48), TextKey = titleTerm, FontSize = 32, Color = ScreenPen.Accent, Alignment = TextAnchor.MiddleLeft, Wrap = false },
            new Node("Body") { Anchor = Anchor.Stretch }.With(body)).Build();

    /// <summary>A row of toggles "name" with one child per caption (a term, or a plain text when it has no "/").</summary>
    public static UINode ToggleRow(string name, Vector2 position, float width, params string[] captions)
    {
        var items = new UINode[captions.Length];
        for (int i = 0; i < items.Length; i++)
        {
            // A slash marks a localisation key: "Label/Ready" goes to TextKey, "A" goes to Text,
            // and the other property stays null. A plain caption must not contain a slash, or it
            // would be looked up as a term.
            bool term = captions[i].Contains('/');
            items[i] = new Panel("Toggle" + i) { Size = new(width, 52), Color = ScreenPen.ButtonColor }.With(
                new Picture("Mark") { Anchor = Anchor.StretchBottom, Size = new(0, 6), Color = ToggleOn, RaycastTarget = false },
                new Label("Text") { Anchor = Anchor.Stretch, TextKey = term ? captions[i] : null, Text = term ? null : captions[i], FontSize = 20, Wrap = false });
        }
        // One gap of 10 is counted per toggle, so the row is 10 wider than its content: six
        // toggles of width 100 give 660, while toggles and gaps fill 650.
        return new Panel(name) { Anchor = Anchor.BottomLeft, Position = position, Size = new(captions.Length * (width + 10), 52), Layout = LayoutKind.Row, Spacing = 10 }.With(items);
    }

    /// <summary>Turns the rows built by <see cref="ToggleRow"/> into a toggle group that may be switched off.</summary>
    public static TbToggleGroup WireToggles(GameObject root, string name)
    {
        // The row must already be built under root with this name; a missing row fails on the next
        // line.
        var row = root.FindObject(name)!;
        // Every child is taken for a toggle, so the row may hold nothing else. The child's
        // position is its toggle index, the number RoomClasses translates to a class.
        for (int i = 0; i < row.transform.childCount; i++)
        {
            var item = row.transform.GetChild(i).gameObject;
            var toggle = item.AddComponent<Toggle>();
            // The item's own panel is the target graphic, and the "Mark" bar inside it is the part
            // switched with the toggle's state.
            toggle.targetGraphic = item.GetComponent<Image>();
            toggle.graphic = item.Find<Image>("Mark");
        }
        var group = row.AddComponent<TbToggleGroup>();
        // Lets the group stand with no toggle on, which is needed when the player's class has no
        // toggle and RoomClasses answers -1.
        group.allowSwitchOff = true;
        return group;
    }

    /// <summary>The member slots "Slot0".. in a row "name".</summary>
    public static UINode Slots(string name, Vector2 position, int count, bool custom)
    {
        var slots = new UINode[count];
        for (int i = 0; i < count; i++)
        {
            // The slot is kept in a variable because children are added to it in one or two steps;
            // With extends the same panel, so its result is not needed here.
            var slot = new Panel("Slot" + i) { Size = new(SlotWidth, 300), Color = SlotColor };
            slot.With(
                new Picture("Portrait") { Anchor = Anchor.TopCenter, Position = new(0, -16), Size = new(150, 150) },
                ScreenKit.Plain("NickName", new(0, -176), new(SlotWidth - 12, 36), 24, TextAnchor.MiddleCenter, Anchor.TopCenter),
                new Label("ClassName") { Anchor = Anchor.TopCenter, Position = new(0, -212), Size = new(SlotWidth - 12, 30), FontSize = 20, Color = ScreenPen.Dim, Wrap = false },
                new Panel("ReadyBadge") { Anchor = Anchor.BottomCenter, Position = new(0, 12), Size = new(150, 36), Color = ReadyColor, Active = false }.With(
                    new Label("Text") { Anchor = Anchor.Stretch, TextKey = "Label/Ready", FontSize = 20, Wrap = false }));
            // The custom rooms' extra parts: state text, placeholder for a free slot, and the
            // leader and own-player marks. They must be present when the row is wired with
            // CustomMatchUserComponent, which looks them up by these names.
            if (custom)
                slot.With(
                    new Label("State") { Anchor = Anchor.BottomCenter, Position = new(0, 52), Size = new(SlotWidth - 12, 30), FontSize = 20, Wrap = false, Active = false },
                    new Label("Empty") { Anchor = Anchor.Center, Size = new(SlotWidth - 12, 40), Text = "-", FontSize = 30, Color = ScreenPen.Dim, Wrap = false },
                    new Panel("Leader") { Anchor = Anchor.TopLeft, Position = new(6, -6), Size = new(22, 22), Color = new(0.95f, 0.8f, 0.25f), Active = false },
                    new Panel("Mine") { Anchor = Anchor.TopRight, Position = new(-6, -6), Size = new(22, 22), Color = new(0.45f, 0.85f, 0.95f), Active = false });
            slots[i] = slot;
        }
        // Width counts one gap of 12 per slot: four slots give 4 * 226 = 904, while slots and gaps
        // fill 892, and centring shares out the spare 12.
        return new Panel(name) { Anchor = Anchor.Center, Position = position, Size = new(count * (SlotWidth + 12), 300), Layout = LayoutKind.Row, Spacing = 12, CenterChildren = true }.With(slots);
    }

    /// <summary>Fills the slot components of a row built by <see cref="Slots"/>.</summary>
    public static T[] WireSlots<T>(GameObject root, string name) where T : MatchUserComponent, new()
    {
        var row = root.FindObject(name)!;
        // One component per child in child order, so index 0 is the leftmost slot, which RoomSlots
        // reserves for the local player.
        var slots = new T[row.transform.childCount];
        for (int i = 0; i < slots.Length; i++)
        {
            var go = row.transform.GetChild(i).gameObject;
            var slot = go.AddComponent<T>();
            slot.imgPortrait = go.Find<Image>("Portrait");
            slot.txtNickName = go.Find<Text>("NickName");
            slot.txtClass = go.Find<Text>("ClassName");
            slot.objReadyBadge = go.FindObject("ReadyBadge");
            slot.imgBoard = go.GetComponent<Image>();
            // The type parameter decides this, not the way the row was built, so T has to match
            // the custom flag given to Slots.
            if (slot is CustomMatchUserComponent custom)
            {
                custom.state = go.Find<Text>("State");
                custom.objEmpty = go.FindObject("Empty");
                custom.objLeader = go.FindObject("Leader");
                custom.objMyCharacter = go.FindObject("Mine");
                // The background is the same Image as imgBoard, so a colour set through either one
                // shows on both.
                custom.bg = slot.imgBoard;
            }
            // Has to follow the assignments above: MatchUserComponent.Empty skips references that
            // are still null, so called earlier it would leave the portrait visible and the name
            // unblanked.
            slot.Empty();
            slots[i] = slot;
        }
        return slots;
    }

    /// <summary>An item holder: child 0 its frame, child 1 the item's icon, child 2 the "no item" text.</summary>
    public static UINode ItemHolder(string name, Vector2 position) =>
        new Node(name) { Anchor = Anchor.BottomLeft, Position = position, Size = new(84, 84) }.With(
            new Panel("Frame") { Anchor = Anchor.Stretch, Color = ScreenKit.FieldColor },
            new Picture("Icon") { Anchor = Anchor.Stretch, Size = new(-16, -16), Active = false },
            new Label("NoItem") { Anchor = Anchor.Stretch, Text = "-", FontSize = 28, Color = ScreenPen.Dim, Wrap = false });

    /// <summary>The icon colour of a battle item (the desktop has no item pictures).</summary>
    public static Color ItemColor(Kestrune.Protocol.Game.CRAFT_ID item) => item switch
    {
        Kestrune.Protocol.Game.CRAFT_ID.MORPHINE => new Color(0.9f, 0.3f, 0.35f),
        Kestrune.Protocol.Game.CRAFT_ID.FLUOROSCOPE => new Color(0.35f, 0.8f, 0.9f),
        _ => new Color(0.85f, 0.75f, 0.3f),
    };
}
