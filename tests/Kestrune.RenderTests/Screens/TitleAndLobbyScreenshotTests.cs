using Kestrune.Engine;
using Kestrune.Screens;

namespace Kestrune.RenderTests.Screens;

public class TitleAndLobbyScreenshotTests
{
    // The class's pictures are taken side by side while its tests go through them one by one.
    public TitleAndLobbyScreenshotTests() => ScreenShot.Prefetch(
        (ScreenShotProgram.Title, 30), (ScreenShotProgram.Lobby, 60), (ScreenShotProgram.Road, 10), (ScreenShotProgram.RoadNewAccount, 5),
        (ScreenShotProgram.RoadEquipped, 90), (ScreenShotProgram.CraftWindow, 60), (ScreenShotProgram.Store, 10));

    static bool Light(Color c) => c.r > 0.8f && c.g > 0.8f && c.b > 0.8f;
    static bool Orange(Color c) => c.r > 0.8f && c.g is > 0.5f and < 0.8f && c.b < 0.4f;
    static bool Blue(Color c) => c.b > 0.6f && c.r < 0.4f;

    [DisplayFact]
    public void The_title_shows_the_logo_and_the_platform_and_guest_buttons()
    {
        var (image, path) = ScreenShot.Take(ScreenShotProgram.Title, 30);

        Assert.True(image.CountNear(410, 160, 460, 90, Orange) > 3000, $"no logo in {path}");
        // Two buttons, one above the other, each with light text on blue.
        Assert.True(image.CountNear(450, 432, 380, 58, Blue) > 12000, $"no platform button in {path}");
        Assert.True(image.CountNear(450, 512, 380, 58, Blue) > 12000, $"no guest button in {path}");
        Assert.True(image.CountNear(500, 445, 280, 32, Light) > 150, $"the platform button has no text in {path}");
        Assert.True(image.CountNear(500, 525, 280, 32, Light) > 100, $"the guest button has no text in {path}");
    }

    [DisplayFact]
    public void The_main_lobby_shows_the_account_values_and_the_chosen_class_model()
    {
        var (image, path) = ScreenShot.Take(ScreenShotProgram.Lobby, 60);

        // The nickname at the top left, level and league under it.
        Assert.True(image.CountNear(30, 28, 200, 34, Light) > 150, $"no nickname in {path}");
        Assert.True(image.CountNear(30, 74, 80, 30, Orange) > 25, $"no level in {path}");
        // Gold and cash values at the top right.
        Assert.True(image.CountNear(930, 28, 100, 32, Light) > 30, $"no gold value in {path}");
        Assert.True(image.CountNear(1180, 28, 75, 32, Light) > 18, $"no cash value in {path}");
        // Five class buttons down the left.
        for (int i = 0; i < 5; i++)
            Assert.True(Blue(image.At(40, 194 + i * 62)), $"class button {i} missing in {path}");
        // The Pyro Maniac model in its orange on the backdrop, and its name under it.
        Assert.True(image.CountNear(590, 260, 110, 230, c => Picture.SameHue(c, Kestrune.Characters.CharacterTemplates.ClassHue(Kestrune.Protocol.Game.CHARACTER_CLASS.PYRO_MANIAC))) > 3000,
            $"no class model in {path}");
        Assert.True(image.CountNear(540, 620, 200, 40, Light) > 150, $"no class name in {path}");
    }

    [DisplayFact]
    public void The_programs_own_road_ends_in_the_lobby_with_the_local_servers_new_account()
    {
        var (image, path) = ScreenShot.Take(ScreenShotProgram.Road, 10);

        // A new account of the local server: nickname "Player" and six hex digits, level 1, 3,000 gold.
        Assert.True(image.CountNear(30, 28, 200, 34, Light) > 150, $"no nickname in {path}");
        Assert.True(image.CountNear(30, 74, 80, 30, Orange) > 15, $"no level in {path}");
        Assert.True(image.CountNear(930, 28, 100, 32, Light) > 30, $"no gold value in {path}");
        for (int i = 0; i < 5; i++)
            Assert.True(Blue(image.At(40, 194 + i * 62)), $"class button {i} missing in {path}");
        Assert.True(image.CountNear(590, 260, 110, 230, c => Picture.SameHue(c, Kestrune.Characters.CharacterTemplates.ClassHue(Kestrune.Protocol.Game.CHARACTER_CLASS.SILENT_HUNTER))) > 2000,
            $"no model of the first class in {path}");
    }

    [DisplayFact]
    public void A_new_accounts_lobby_shows_its_classs_four_start_crafts_in_the_equipped_panel()
    {
        var (image, path) = ScreenShot.Take(ScreenShotProgram.RoadNewAccount, 5);

        // Two rows of two cells at the bottom left, each with its craft's icon, name and level.
        static bool NotCell(Color c) => Math.Abs(c.r - 0.18f) + Math.Abs(c.g - 0.22f) + Math.Abs(c.b - 0.3f) > 0.2f;
        for (int i = 0; i < 4; i++)
        {
            int x = (i % 2) * 190, y = (i / 2) * 66;
            int icon = image.CountNear(32 + x, 574 + y, 44, 44, NotCell);
            int name = image.CountNear(84 + x, 572 + y, 110, 22, static c => c.r > 0.6f && c.g > 0.6f && c.b > 0.6f);
            int level = image.CountNear(84 + x, 598 + y, 60, 22, static c => c.r > 0.6f && c.r > c.b + 0.3f);
            Assert.True(icon > 600, $"no icon in cell {i} ({icon}) in {path}");
            Assert.True(name > 30, $"no craft name in cell {i} ({name}) in {path}");
            Assert.True(level > 15, $"no craft level in cell {i} ({level}) in {path}");
        }
    }

    [DisplayFact]
    public void A_craft_made_and_equipped_in_the_craft_window_shows_in_the_lobbys_panel_with_its_name_and_level()
    {
        var (image, path) = ScreenShot.Take(ScreenShotProgram.RoadEquipped, 90);  // the equip message has gone by then

        // The bow's cell in the panel at the bottom left: its icon, its name and its level beside it.
        Assert.True(image.CountNear(32, 574, 44, 44, c => c.b > 0.4f && c.r < 0.35f) > 600, $"no icon in the cell in {path}");
        int name = image.CountNear(84, 572, 110, 22, static c => c.r > 0.6f && c.g > 0.6f && c.b > 0.6f), level = image.CountNear(84, 598, 60, 22, static c => c.r > 0.6f && c.r > c.b + 0.3f);
        Assert.True(name > 30, $"no craft name in the cell ({name}) in {path}");
        Assert.True(level > 15, $"no craft level in the cell ({level}) in {path}");
    }

    [DisplayFact]
    public void The_craft_window_shows_its_chosen_craft_selected_in_the_list_and_its_model_on_the_stand()
    {
        var (image, path) = ScreenShot.Take(ScreenShotProgram.CraftWindow, 60);  // the camera has flown to the stand by then

        static bool SelectedCell(Color c) => Math.Abs(c.r - 0.32f) < 0.05f && Math.Abs(c.g - 0.45f) < 0.05f && Math.Abs(c.b - 0.68f) < 0.05f;
        static bool Green(Color c) => c.g > 0.5f && c.r < 0.4f && c.b < 0.5f;
        // The bow's cell at the top of the list, in the selected colour, with its name.
        Assert.True(image.CountNear(30, 215, 300, 60, SelectedCell) > 8000, $"no selected cell in {path}");
        Assert.True(image.CountNear(34, 218, 120, 30, Light) > 60, $"the cell has no name in {path}");
        // The bow's lobby model on the stand in the middle, where the character stood.
        Assert.True(image.CountNear(560, 220, 160, 300, c => c.r > 0.6f && c.g is > 0.3f and < 0.6f && c.b < 0.3f) > 3000, $"no craft model in {path}");
        // Not owned: the make button, green, at the bottom of the details.
        Assert.True(image.CountNear(880, 635, 170, 50, Green) > 5000, $"no make button in {path}");
    }

    [DisplayFact]
    public void The_store_shows_the_battle_items_with_their_prices_and_stock()
    {
        var (image, path) = ScreenShot.Take(ScreenShotProgram.Store, 10);

        static bool BuyGreen(Color c) => Math.Abs(c.r - 0.25f) < 0.05f && Math.Abs(c.g - 0.55f) < 0.05f && Math.Abs(c.b - 0.32f) < 0.05f;
        for (int i = 0; i < 3; i++)
        {
            int x = 36 + i * 268;
            Assert.True(image.CountNear(x, 346, 226, 56, BuyGreen) > 8000, $"no buy button on cell {i} in {path}");
            Assert.True(image.CountNear(x + 90, 358, 80, 30, Light) > 20, $"no price on cell {i} in {path}");
            Assert.True(image.CountNear(x + 40, 300, 160, 26, c => c.r > 0.5f) > 40, $"no stock on cell {i} in {path}");
        }
        Assert.True(image.CountNear(940, 14, 90, 30, c => c.r > 0.8f && c.g > 0.6f && c.b < 0.4f) > 20, $"no gold in {path}");
    }
}
