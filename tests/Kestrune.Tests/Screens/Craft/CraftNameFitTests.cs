/*
 * Lays out one real title cell without a window, puts each translated craft name into it and lets
 * ShrinkToFit lower the font size. A name fails if it is still wider than the cell or if its size
 * has gone below the component's minimum. The same run covers the lobby's equipped cell and the
 * craft window's list cell, in both languages.
 */
using Kestrune.Crafts;
using Kestrune.Engine;
using Kestrune.Engine.Hosting;
using Kestrune.Engine.Localization;
using Kestrune.Engine.UI;
using Kestrune.Framework.UI;
using Kestrune.Protocol.Game;
using Kestrune.Screens;

namespace Kestrune.Tests.Screens.Craft;

/// <summary>Every craft's name, in either language, fits the lobby's equipped-craft cell and the craft window's list cell, measured as the headless text measurer does.</summary>
public sealed class CraftNameFitTests
{
    [Theory]
    [InlineData("en", false)]
    [InlineData("ko", false)]
    [InlineData("en", true)]
    [InlineData("ko", true)]
    public void Each_craft_name_fits_its_cell_by_stepping_the_font_down(string language, bool craftWindow)
    {
        using var host = new HeadlessHost();
        LocalizationManager.LoadBuiltIn();
        LocalizationManager.SetLanguage(language);
        try
        {
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<RectTransform>().sizeDelta = new System.Numerics.Vector2(1280, 720);
            Text title;
            if (craftWindow)
            {
                // The craft window's list is 324 wide.
                var list = new GameObject("List");
                list.AddComponent<RectTransform>().sizeDelta = new System.Numerics.Vector2(324, 600);
                list.transform.SetParent(canvas.transform, false);
                title = CraftListCell.Build(list.transform, 0).transform.Find("Title")!.GetComponent<Text>()!;
            }
            else title = UILobbyCraftView.Build(canvas.transform).equippedItemParent.transform.GetChild(0).Find("Title")!.GetComponent<Text>()!;
            // One frame runs before the cell's own font size is read as the reference for the last
            // check.
            host.StepFrames(1);
            int fullSize = title.fontSize;
            var fit = title.GetComponent<ShrinkToFit>()!;
            var misfits = new List<string>();
            foreach (var id in Enum.GetValues<CRAFT_ID>())
            {
                // NONE is no craft, and an id without a translation has no name to measure.
                if (id is CRAFT_ID.NONE || LocalizationManager.GetTermTranslation(CraftSettingsManager.GetCraftNameKey(id)) is not { } name) continue;
                title.text = name;
                // Called directly so that the new text is fitted at once, without stepping a frame
                // for each name.
                fit.Fit();
                if (title.preferredWidth > title.rectTransform.rect.width || title.fontSize < fit.minSize)
                    misfits.Add($"{name} ({title.preferredWidth:0} at {title.fontSize})");
            }
            // Names are collected first, so one failure lists all that do not fit, with width and
            // size.
            Assert.Empty(misfits);
            // The loop may have left the font reduced. Fit must therefore start again from the
            // full size and not from the last one.
            title.text = "Bow";
            fit.Fit();
            Assert.Equal(fullSize, title.fontSize);  // a short name keeps the cell's own size
        }
        finally
        {
            // The language is static and would carry over into later tests.
            LocalizationManager.SetLanguage("en");
        }
    }
}
