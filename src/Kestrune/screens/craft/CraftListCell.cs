using Kestrune.Engine;
using Kestrune.Engine.Localization;
using Kestrune.Engine.Rendering;
using Kestrune.Engine.UI;
using Kestrune.Engine.UI.Builder;
using Kestrune.Framework.UI;

namespace Kestrune.Screens;

/// <summary>The look of a craft window list cell: backgrounds for selected and not, the name with its shadow, level, description and marks.</summary>
public static class CraftListCell
{
    public const float Height = 72f, Step = 78f;
    /// <summary>The name's and the state's width: clear of the lock mark and the equipped mark at the right.</summary>
    public const float TitleWidth = 180f;

    static void Shrink(GameObject go) => go.AddComponent<ShrinkToFit>().minSize = 14;

    public static TbScrollWindow_CraftUpgradeItemComponent Build(Transform content, int index)
    {
        var go = new Node("Craft" + index) { Anchor = Anchor.StretchTop, Position = new(0, -index * Step), Size = new(0, Height) }.With(
            new Panel("UnselectBg") { Anchor = Anchor.Stretch, Color = new(0.17f, 0.21f, 0.29f) },
            new Panel("SelectBg") { Anchor = Anchor.Stretch, Color = new(0.32f, 0.45f, 0.68f), Active = false },
            // The name ends short of the lock mark and steps its font down when long ("Redeeming Stealth"); its shadow with it.
            new Label("TitleShadow") { Anchor = Anchor.TopLeft, Position = new(14, -7), Size = new(TitleWidth, 32), FontSize = 24, Color = new(0, 0, 0, 0.6f), Alignment = TextAnchor.MiddleLeft, Wrap = false, Setup = Shrink },
            new Label("Title") { Anchor = Anchor.TopLeft, Position = new(12, -5), Size = new(TitleWidth, 32), FontSize = 24, Alignment = TextAnchor.MiddleLeft, Wrap = false, Setup = Shrink },
            new Label("Desc") { Anchor = Anchor.BottomLeft, Position = new(12, 6), Size = new(TitleWidth, 26), FontSize = 17, Color = new(0.72f, 0.76f, 0.84f), Alignment = TextAnchor.MiddleLeft, Wrap = false, Setup = Shrink },
            new Label("Level") { Anchor = Anchor.TopRight, Position = new(-12, -5), Size = new(80, 32), FontSize = 22, Color = ScreenPen.Accent, Alignment = TextAnchor.MiddleRight, Wrap = false },
            new Label("EquipMark") { Anchor = Anchor.BottomRight, Position = new(-12, 6), Size = new(110, 26), TextKey = "Label/Equipped", FontSize = 17, Color = new(0.45f, 0.9f, 0.5f), Alignment = TextAnchor.MiddleRight, Wrap = false, Active = false },
            new Picture("UpgradeMark") { Anchor = Anchor.TopRight, Position = new(-4, -4), Size = new(12, 12), Color = new(0.3f, 0.95f, 0.4f), RaycastTarget = false, Active = false },
            // A padlock-like badge: a dark box with a lighter shackle.
            new Panel("LockMark") { Anchor = Anchor.TopRight, Position = new(-100, -10), Size = new(20, 16), Color = new(0.08f, 0.09f, 0.12f), Active = false }.With(
                new Picture("Shackle") { Anchor = Anchor.TopCenter, Position = new(0, 8), Size = new(12, 8), Color = new(0.6f, 0.62f, 0.68f), RaycastTarget = false }))
            .Build(content);
        var button = go.AddComponent<Button>();
        button.targetGraphic = go.Find<Image>("UnselectBg");
        var cell = go.AddComponent<TbScrollWindow_CraftUpgradeItemComponent>();
        cell.index = index;
        cell.button = button;
        cell.title = go.Find<Text>("Title").gameObject.AddComponent<Localize>();
        cell.titleShadow = go.Find<Text>("TitleShadow").gameObject.AddComponent<Localize>();
        cell.level = go.Find<Text>("Level");
        cell.desc = go.Find<Text>("Desc");
        cell.objSelectBg = go.FindObject("SelectBg")!;
        cell.objUnselectBg = go.FindObject("UnselectBg")!;
        cell.objUpgradeMark = go.FindObject("UpgradeMark")!;
        cell.objEquipMark = go.FindObject("EquipMark")!;
        cell.objLockMark = go.FindObject("LockMark")!;
        return cell;
    }
}
