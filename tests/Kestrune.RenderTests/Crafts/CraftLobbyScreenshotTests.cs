/*
 * Builds the lobby scene in a headless host to learn where the hand falls on screen, then looks
 * for the bow's colour there in a separately taken picture.
 */
using Kestrune.Crafts;
using Kestrune.Engine;
using Kestrune.Engine.Rendering;
using Kestrune.Engine.Hosting;
using Kestrune.Protocol.Game;
using Kestrune.RenderTests.Screens;

namespace Kestrune.RenderTests.Crafts;

[Collection(InProcess.Name)]
public class CraftLobbyScreenshotTests
{
    [DisplayFact]
    public void A_lobby_character_shows_the_bow_in_its_hand_and_no_quiver()
    {
        System.Numerics.Vector3 at;
        // Only the projected point outlives this host; it fits the picture only while both use the
        // same screen size.
        using (var host = new HeadlessHost())
        {
            CraftLobbyShot.Build();
            host.StepFrames(2);
            at = Camera.main!.WorldToScreenPoint(CraftLobbyShot.Hand);
        }
        var (picture, path) = ScreenShot.Take(CraftLobbyShot.Scenario, 5);
        // Relies on the template listing the bow first and the quiver second.
        var pieces = CraftTemplates.Pieces(CRAFT_ID.BOW);
        var bow = pieces[0].Colour;
        var quiver = pieces[1].Colour;

        Assert.True(Picture.SameHue(picture.AtScreen(at.X, at.Y), bow), $"the hand at ({at.X:F0}, {at.Y:F0}) shows {picture.AtScreen(at.X, at.Y)}, not the bow ({path})");
        Assert.Equal(0, picture.CountNear(0, 0, picture.Width, picture.Height, c => Picture.SameHue(c, quiver)));
    }
}
