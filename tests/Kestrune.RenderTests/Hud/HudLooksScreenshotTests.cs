using System.Numerics;
using Kestrune.Engine;
using Kestrune.Engine.Content;
using Kestrune.Engine.Hosting;
using Kestrune.Engine.Rendering;
using Kestrune.Engine.UI;
using Kestrune.Framework.UI;
using Kestrune.Hud;
using Kestrune.RenderTests.Screens;

namespace Kestrune.RenderTests.Hud;

/// <summary>
/// A round played locally with the flame thrower, the flammable gas and the grenade, as the program draws it: every
/// button shows its glyph (sampled against the glyph's own picture, so a flat square or the wrong glyph fails), the
/// stick is round, and the craft slots show their crafts' icons. Where each piece sits comes from the same templates,
/// built headless at the window's size.
/// </summary>
[Collection(InProcess.Name)]
public class HudLooksScreenshotTests
{
    const string Flame = "VirtualControllerFlameThrower";

    // A white glyph over a tinted button: no button colour over any scene comes this close to white.
    static bool White(Color c) => c.r > 0.93f && c.g > 0.93f && c.b > 0.93f;

    // The settings and scoreboard glyphs: dark over the light buttons.
    static bool Dark(Color c) => c.r < 0.3f && c.g < 0.3f && c.b < 0.3f;

    // The gear mark, in the count's gold over the dark counter.
    static bool Gold(Color c) => c.r > 0.85f && c.g > 0.7f && c.b < 0.6f;

    sealed record Place(string Name, Vector2 Centre, Vector2 Size, HudGlyphs.Kind Kind, Func<Color, bool> IsGlyph);

    static Place At(string name, Transform glyph, HudGlyphs.Kind kind, Func<Color, bool> isGlyph)
    {
        var rt = glyph.GetComponent<RectTransform>()!;
        var size = TbAbstractUi.GetScaledSize(rt);
        return new Place(name, TbAbstractUi.GetScaledPostion(rt, size), size, kind, isGlyph);
    }

    static Transform Child(Component on, string name) =>
        on.transform.Find(name) ?? throw new InvalidOperationException($"no '{name}' under {on.name}");

    static (Vector2 Centre, Vector2 Size) Box(Component on)
    {
        var rt = on.GetComponent<RectTransform>()!;
        var size = TbAbstractUi.GetScaledSize(rt);
        return (TbAbstractUi.GetScaledPostion(rt, size), size);
    }

    [DisplayFact]
    public void Every_button_shows_its_glyph_the_stick_is_round_and_the_craft_slots_show_their_crafts_icons()
    {
        var glyphs = new List<Place>();
        (Vector2 Centre, Vector2 Size) stick, slot1, slot2;
        using (new HeadlessHost())
        {
            var screen = new GameObject("UIBattleScene").AddComponent<UIBattleScene>();
            var common = new GameObject(UIBattleScene.CommonLayoutName);
            common.transform.SetParent(screen.virtualControllerCommonRootObject!.transform, false);
            TouchLayoutTemplates.Build(UIBattleScene.CommonLayoutName, common);
            var flame = new GameObject(Flame);
            flame.transform.SetParent(screen.virtualControllerRootObject!.transform, false);
            TouchLayoutTemplates.Build(Flame, flame);
            var layout = flame.GetComponent<Kestrune.Crafts.VirtualControllerLayoutFlame>()!;

            glyphs.Add(At("settings", Child(screen.btnSetting!, "glyph"), HudGlyphs.Kind.Options, Dark));
            glyphs.Add(At("scoreboard", Child(screen.btnDashboard!, "glyph"), HudGlyphs.Kind.Scoreboard, Dark));
            glyphs.Add(At("gear", Child(screen.HudGear!, "icoGear"), HudGlyphs.Kind.Gear, Gold));
            glyphs.Add(At("reload", Child(common.transform.Find("btnReload")!, "glyph"), HudGlyphs.Kind.Reload, White));
            glyphs.Add(At("quick turn", Child(common.transform.Find("btnQuickTurn")!, "glyph"), HudGlyphs.Kind.QuickTurn, White));
            glyphs.Add(At("craft cancel", Child(common.transform.Find("btnCraftCancel")!, "glyph"), HudGlyphs.Kind.Cancel, White));
            glyphs.Add(At("sprint", Child(layout.btnSprint!, "glyph"), HudGlyphs.Kind.Sprint, White));
            glyphs.Add(At("aim", Child(layout.btnAim!, "glyph"), HudGlyphs.Kind.Aim, White));
            glyphs.Add(At("fire", Child(flame.transform.Find("btnFire")!, "glyph"), HudGlyphs.Kind.Fire, White));
            stick = Box(common.transform.Find("BasicStick")!);
            var slots = common.GetComponent<Kestrune.Crafts.CraftSlotList>()!.craftSlots;
            slot1 = Box(slots[0].imgIco!);
            slot2 = Box(slots[1].imgIco!);
        }

        var (picture, path) = Shoot();

        foreach (var place in glyphs) AssertGlyph(picture, place, path);

        // Round: the stick's square corners show the floor just outside it, while its rim and knob stand out.
        var corner = picture.AtScreen(stick.Centre.X - stick.Size.X / 2 + 6, stick.Centre.Y - stick.Size.Y / 2 + 6);
        var outside = picture.AtScreen(stick.Centre.X - stick.Size.X / 2 - 6, stick.Centre.Y - stick.Size.Y / 2 - 6);
        Assert.True(MathF.Abs(Brightness(corner) - Brightness(outside)) < 0.04f, $"the stick's corner {corner} is drawn over the floor {outside} ({path})");
        var knob = picture.AtScreen(stick.Centre.X, stick.Centre.Y);
        Assert.True(Brightness(knob) > Brightness(corner) + 0.1f, $"no knob at the stick's middle: {knob} ({path})");

        // The two slots lie under the same mask and fill (same cost, same state), so what tells them apart is
        // their icons: the difference of the two seen colours points the way the two icons' colours differ.
        var gas = Middle(IconGlyphs.Get("icon_craft_FLAMMABLE_GAS")!, slot1.Size.X);
        var grenade = Middle(IconGlyphs.Get("icon_craft_GRENADE")!, slot2.Size.X);
        var seen = Mean(picture, slot1.Centre) - Mean(picture, slot2.Centre);
        var expected = gas - grenade;
        float cos = Vector3.Dot(seen, expected) / (seen.Length() * expected.Length() + 1e-6f);
        Assert.True(cos > 0.9f && seen.Length() > 0.25f * expected.Length(),
            $"the slots do not show the gas's and the grenade's icons: seen {Mean(picture, slot1.Centre)} and {Mean(picture, slot2.Centre)}, icons {gas} and {grenade} ({path})");
    }

    // The top lane's band lies across the rank bar: the notice must come after the bar in the screen's draw order,
    // and the minimap after the notice (a wide band passes under the map).
    [Fact]
    public void A_top_notice_is_drawn_over_the_rank_bar_and_under_the_minimap()
    {
        using var host = new HeadlessHost();
        const string key = "topOneMinuteLaterBattleEnd";
        new GameObject("NoticeSettingsManager").AddComponent<NoticeSettingsManager>()
            .SetRows([new Kestrune.Framework.Tables.NotiInitData { notiKey = key, prefabName = NoticeTemplates.Top, descTermKey = "BattleNotice/" + key }], [], []);
        var screen = new GameObject("UIBattleScene").AddComponent<UIBattleScene>();
        var rig = screen.miniMap!.tbMiniMap!;
        rig.m_Target = new GameObject("LocalPlayer").transform;
        rig.ShowMiniMap();
        screen.ShowNotice(Kestrune.Framework.Tables.NotiType.Top_Normal, key, []);
        var lanes = screen.noticeManager!.Lanes;
        Assert.True(host.RunUntil(() => lanes.Playing(Kestrune.Framework.Tables.NotiType.Top_Normal) is not null, maxFrames: 3000), "the notice plays");
        host.StepFrames(3);

        int band = Quad(lanes.Playing(Kestrune.Framework.Tables.NotiType.Top_Normal)!);
        int bar = Quad(screen.pnlUserInfo!);
        int map = Quad(rig.MMUIRoot!.transform.parent!.parent!);  // the map's dark frame
        Assert.True(band >= 0 && bar >= 0 && map >= 0, $"drawn: notice {band}, rank bar {bar}, minimap {map}");
        Assert.True(bar < band && band < map, $"drawn in the order rank bar {bar}, notice {band}, minimap {map}");
    }

    // The place in the last frame's draw list of the quad that fills the component's rectangle; -1 when none does.
    static int Quad(Component c)
    {
        var corners = new Vector3[4];
        c.GetComponent<RectTransform>()!.GetWorldCorners(corners);
        var commands = UISystem.Current!.DrawList.Commands;
        for (int i = commands.Length - 1; i >= 0; i--)
        {
            var d = commands[i];
            if (d.Kind == UIDrawKind.Quad && Vector2.Distance(d.P0, new(corners[0].X, corners[0].Y)) < 1f
                && Vector2.Distance(d.P2, new(corners[2].X, corners[2].Y)) < 1f) return i;
        }
        return -1;
    }

    static (Picture, string) Shoot()
    {
        string file = Path.Combine(ScreenShot.Folder, "hud-looks.png");
        var (exit, output) = DesktopProgram.Run("--local-map", "Map_BattleMap_AbodonShelter", "--class", "PYRO_MANIAC",
            "--crafts", "FLAME_THROWER,FLAMMABLE_GAS,GRENADE", "--screenshot", file, "--frames", "720");
        Assert.True(exit == 0, output);
        return (new Picture(File.ReadAllBytes(file)), file);
    }

    // A 32 x 32 grid over the glyph: where the glyph's picture is plainly in (or plainly out, a texel all round),
    // the screen must show the glyph's colour (or not).
    static void AssertGlyph(Picture picture, Place place, string path)
    {
        var texture = HudGlyphs.Get(place.Kind).texture!;
        int agree = 0, inside = 0, outside = 0;
        for (int j = 0; j < 32; j++)
            for (int i = 0; i < 32; i++)
            {
                float u = (i + 0.5f) / 32f, v = (j + 0.5f) / 32f;
                int tx = (int)(u * texture.width), ty = (int)(v * texture.height);
                float lo = 1f, hi = 0f;
                for (int dy = -1; dy <= 1; dy++)
                    for (int dx = -1; dx <= 1; dx++)
                    {
                        float a = texture.GetPixel(Math.Clamp(tx + dx, 0, texture.width - 1), Math.Clamp(ty + dy, 0, texture.height - 1)).a;
                        lo = MathF.Min(lo, a);
                        hi = MathF.Max(hi, a);
                    }
                bool? want = lo > 0.9f ? true : hi < 0.05f ? false : null;
                if (want is null) continue;
                if (want.Value) inside++; else outside++;
                var at = place.Centre - place.Size / 2 + new Vector2(u * place.Size.X, v * place.Size.Y);
                if (place.IsGlyph(picture.AtScreen(at.X, at.Y)) == want.Value) agree++;
            }
        Assert.True(inside > 5 && outside > 5, $"the {place.Name} glyph has no clear inside and outside");
        Assert.True(agree >= (inside + outside) * 0.9f,
            $"the {place.Name} button does not show its glyph: {agree} of {inside + outside} samples agree at ({place.Centre.X:F0}, {place.Centre.Y:F0}) ({path})");
    }

    // The drawn icon's mean over the part of it that Mean samples on the screen, the icon shown <paramref name="shown"/> wide.
    static Vector3 Middle(Sprite icon, float shown)
    {
        var t = icon.texture!;
        var sum = Vector3.Zero;
        int n = 0;
        for (int dy = -8; dy <= 14; dy += 2)
            for (int dx = -14; dx <= 14; dx += 2)
            {
                int x = Math.Clamp((int)(t.width / 2 + dx * t.width / shown), 0, t.width - 1);
                int y = Math.Clamp((int)(t.height / 2 - dy * t.height / shown), 0, t.height - 1);
                var c = t.GetPixel(x, y);
                sum += new Vector3(c.r, c.g, c.b);
                n++;
            }
        return sum / n;
    }

    // The icon's body, clear of its frame, of the cost band at the bottom and of the amount at the top.
    static Vector3 Mean(Picture picture, Vector2 centre)
    {
        var sum = Vector3.Zero;
        int n = 0;
        for (int dy = -8; dy <= 14; dy += 2)
            for (int dx = -14; dx <= 14; dx += 2)
            {
                var c = picture.AtScreen(centre.X + dx, centre.Y + dy);
                sum += new Vector3(c.r, c.g, c.b);
                n++;
            }
        return sum / n;
    }

    static float Brightness(Color c) => (c.r + c.g + c.b) / 3f;
}
