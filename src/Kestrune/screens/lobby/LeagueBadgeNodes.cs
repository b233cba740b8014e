using System.Globalization;
using Kestrune.Engine;
using Kestrune.Engine.Rendering;
using Kestrune.Engine.UI.Builder;

namespace Kestrune.Screens;

/// <summary>
/// A league badge holder as the badge rule reads it: a first child with one child per league, each with
/// one badge per tier (all hidden until <see cref="LobbyBadges.SetBadegIcon"/> picks one). A badge is
/// the league's colour with its tier's number, counted down as the league names them (tier 0 is "3").
/// </summary>
public static class LeagueBadgeNodes
{
    /// <summary>The colours of the leagues, in league order.</summary>
    public static readonly Color[] LeagueColors = [new(0.72f, 0.45f, 0.2f), new(0.76f, 0.79f, 0.84f), new(0.95f, 0.78f, 0.25f)];

    public const int TiersPerLeague = 3;

    public static UINode Holder(string name, Anchor anchor, System.Numerics.Vector2 position, float size)
    {
        var leagues = new UINode[LeagueColors.Length];
        for (int l = 0; l < leagues.Length; l++)
        {
            var tiers = new UINode[TiersPerLeague];
            for (int t = 0; t < tiers.Length; t++)
                tiers[t] = new Panel("Tier" + t) { Anchor = Anchor.Stretch, Color = new(0.1f, 0.1f, 0.12f), Active = false }.With(
                    new Panel("Face") { Anchor = Anchor.Stretch, Size = new(-4, -4), Color = LeagueColors[l] }.With(
                        new Label("Number") { Anchor = Anchor.Stretch, Text = (TiersPerLeague - t).ToString(CultureInfo.InvariantCulture), FontSize = (int)(size * 0.6f), Color = new(0.1f, 0.1f, 0.12f), Wrap = false }));
            leagues[l] = new Node("League" + l) { Anchor = Anchor.Stretch, Active = false }.With(tiers);
        }
        return new Node(name) { Anchor = anchor, Position = position, Size = new(size, size) }.With(
            new Node("Leagues") { Anchor = Anchor.Stretch }.With(leagues));
    }
}
