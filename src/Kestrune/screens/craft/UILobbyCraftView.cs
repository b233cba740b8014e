/*
 * Builds the lobby panel of equipped crafts in code and hands back a view whose fields point into
 * the built objects. Build first describes the tree as nodes, turns it into objects under the
 * parent, then looks the parts up by name and wires a cell component onto each slot. The cells
 * hold no craft yet: UILobbyViewModel fills them in SetupEquippedCraftList and adds the button's
 * listener.
 */
using Kestrune.Engine;
using Kestrune.Engine.Localization;
using Kestrune.Engine.Rendering;
using Kestrune.Engine.UI;
using Kestrune.Engine.UI.Builder;
using Kestrune.Framework.UI;

namespace Kestrune.Screens;

/// <summary>The main lobby's equipped-crafts panel: one cell per craft slot of the current class, and the button to the craft window.</summary>
public sealed class UILobbyCraftView : UIView
{
    /// <summary>
    /// Null until Build assigns it, as are the two fields below; the view model hides this window
    /// while the craft window is open.
    /// </summary>
    public GameObject equippedWindow = null!;
    public GameObject equippedItemParent = null!;
    public Button btnGoUpgrade = null!;

    /// <summary>The craft slots the panel shows (the battle items have a panel of their own).</summary>
    public const int CellCount = 4;

    public static UILobbyCraftView Build(Transform parent)
    {
        var cells = new UINode[CellCount];
        // Two cells per row, left to right and then down: i = 3 gives column 1, row 1, so position
        // (198, -114).
        for (int i = 0; i < cells.Length; i++)
            cells[i] = new PushButton("Equip" + i) { Anchor = Anchor.TopLeft, Position = new(8 + (i % 2) * 190, -48 - (i / 2) * 66), Size = new(182, 60), Color = new(0.18f, 0.22f, 0.3f) }.With(
                new Picture("Icon") { Anchor = Anchor.MiddleLeft, Position = new(6, 0), Size = new(48, 48), RaycastTarget = false },
                // Names run long ("Self-Destruct Drone", and the Korean ones): the font steps down to fit the cell.
                new Label("Title") { Anchor = Anchor.TopLeft, Position = new(60, -4), Size = new(118, 28), FontSize = 18, Alignment = TextAnchor.MiddleLeft, Wrap = false, Setup = static go => go.AddComponent<ShrinkToFit>() },
                new Label("Level") { Anchor = Anchor.BottomLeft, Position = new(60, 4), Size = new(118, 24), FontSize = 18, Color = ScreenPen.Accent, Alignment = TextAnchor.MiddleLeft, Wrap = false });
        // The names given here are lookup keys for the code below, so a rename must be made in
        // both places.
        var root = new Node("CraftView") { Anchor = Anchor.Stretch }.With(
            new Panel("EquippedWindow") { Anchor = Anchor.BottomLeft, Position = new(14, 14), Size = new(392, 190), Color = UILobbyMasterView.FrameColor }.With(
                new Panel("Box") { Anchor = Anchor.Stretch, Size = new(-4, -4), Color = ScreenPen.PanelColor }.With(
                    new PushButton("BtnGoUpgrade") { Anchor = Anchor.StretchTop, Position = new(0, -6), Size = new(-16, 34), Color = ScreenPen.ButtonColor, TextKey = "Label/Crafts", FontSize = 20 },
                    new Node("EquippedItems") { Anchor = Anchor.Stretch }.With(cells))))
            .Build(parent);
        var view = root.AddComponent<UILobbyCraftView>();
        view.equippedWindow = root.FindObject("EquippedWindow")!;
        view.equippedItemParent = root.FindObject("EquippedItems")!;
        view.btnGoUpgrade = root.Find<Button>("BtnGoUpgrade");
        var items = view.equippedItemParent.transform;
        // Every child of EquippedItems is treated as a cell, so anything else placed there would
        // break this wiring.
        for (int i = 0; i < items.childCount; i++)
        {
            var go = items.GetChild(i).gameObject;
            var cell = go.AddComponent<TbScrollWindow_CraftEquipItemComponent>();
            // Child order gives the slot number, matching the view model, which casts a cell's
            // position to CRAFT_SLOT.
            cell.localIndex = i;
            cell.button = go.GetComponent<Button>();
            cell.icon = go.Find<Image>("Icon");
            cell.level = go.Find<Text>("Level");
            cell.title = go.Find<Text>("Title").gameObject.AddComponent<Localize>();
        }
        return view;
    }
}
