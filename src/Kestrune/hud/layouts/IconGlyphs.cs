/*
 * Turns an icon's asset name into a sprite by testing sample points against yes-or-no shape
 * functions in a square from -1 to 1, y up. A lookup goes from Get to ShapeOf, which finds the
 * shape in a table, then to TileColour for the ground and to Draw for the pixels; the result, even
 * a null one, stays in a shared dictionary without a lock. Class takes another path: it picks its
 * shape by index and draws a new sprite on each call. The tables build their shapes from the
 * pieces of HudGlyphs and from At, Or and Minus, which move, join and cut them.
 */
using System.Numerics;
using Kestrune.Engine;
using Kestrune.Engine.Rendering;
using Kestrune.Engine.UI;
using static Kestrune.Hud.HudGlyphs;

namespace Kestrune.Hud;

/// <summary>
/// The icons of crafts, cards, battle items, currencies, points and classes, drawn in code in the buttons' glyph
/// style: a white glyph of its own on a rounded tile in a hue of its own. Asked by the icon's asset name
/// ("icon_craft_BOW", "icon_card_BOW", "icon_gold"); each is made once per process, on first use.
/// </summary>
public static class IconGlyphs
{
    /// <summary>
    /// The side in pixels when Draw is given no other; Class passes its own.
    /// </summary>
    public const int Size = 64;
    /// <summary>
    /// Samples along one side of a pixel, so 16 per pixel and an alpha that moves in steps of 1/16.
    /// </summary>
    const int Samples = 4;
    /// <summary>
    /// What follows the prefix is the key in the crafts table, case included: "icon_craft_BOW"
    /// looks up "BOW".
    /// </summary>
    public const string CraftPrefix = "icon_craft_";
    public const string CardPrefix = "icon_card_";

    /// <summary>
    /// Holds null for names that have no glyph, so an unknown name is resolved once and then
    /// answered from here.
    /// </summary>
    static readonly Dictionary<string, Sprite?> made = new(StringComparer.Ordinal);

    /// <summary>The drawn icon of that asset name, or none when no glyph is drawn for it.</summary>
    public static Sprite? Get(string? name)
    {
        // Has to come before the lookup, because a dictionary throws on a null key.
        if (string.IsNullOrEmpty(name)) return null;
        // A hit may carry null: that is a remembered miss, not a reason to draw again.
        if (made.TryGetValue(name, out var sprite)) return sprite;
        var shape = ShapeOf(name);
        sprite = shape is null ? null : Draw(name, shape, TileColour(name), round: true);
        made[name] = sprite;
        return sprite;
    }

    /// <summary>Whether a glyph is drawn for that asset name.</summary>
    public static bool Has(string? name) => !string.IsNullOrEmpty(name) && ShapeOf(name) is not null;

    /// <summary>The names of every drawn icon but the cards' (one per craft, as the crafts').</summary>
    public static IEnumerable<string> Names
    {
        get
        {
            foreach (var craft in crafts.Keys) yield return CraftPrefix + craft;
            foreach (var other in others.Keys) yield return other;
        }
    }

    /// <summary>A class's glyph (by character class 0..4) drawn white over a picture in the class's colour.</summary>
    public static Sprite Class(int cls, Color colour, int size, bool disc)
    {
        // An index out of range takes the nearest class: -1 gives the first shape and 9 the last.
        // The texture's name below keeps the number as it was passed.
        var shape = classes[Math.Clamp(cls, 0, classes.Length - 1)];
        // Not kept in the dictionary, so a caller that needs the picture again should hold on to
        // it. With disc set the ground is the rounded square, otherwise a square with sharp
        // corners.
        return Draw((disc ? "classIcon" : "classPortrait") + cls.ToString(System.Globalization.CultureInfo.InvariantCulture), shape, colour, round: disc, size);
    }

    /// <summary>
    /// Returns null for an unknown name, which Get and Has both read as "no glyph".
    /// </summary>
    static Func<Vector2, bool>? ShapeOf(string name)
    {
        // Both prefixes end in an underscore, so the plain name "icon_card" matches neither and
        // reaches the last table.
        if (name.StartsWith(CraftPrefix, StringComparison.Ordinal))
            return crafts.GetValueOrDefault(name[CraftPrefix.Length..]);
        // The craft is checked before it is wrapped; otherwise an unknown craft would give an
        // empty card frame instead of null.
        if (name.StartsWith(CardPrefix, StringComparison.Ordinal))
            return crafts.GetValueOrDefault(name[CardPrefix.Length..]) is { } craft ? Card(craft) : null;
        return others.GetValueOrDefault(name);
    }

    // A stable hue per name (not string.GetHashCode, which changes per process), muted so the white glyph reads.
    static Color TileColour(string name)
    {
        // The 32-bit FNV-1a hash, taken over UTF-16 characters. The whole name goes in, prefix
        // included, so a craft's icon and its card are hashed separately.
        uint h = 2166136261;
        // The multiplication is meant to wrap at 32 bits; in a checked context it would throw.
        foreach (char c in name) h = (h ^ c) * 16777619;
        // Whole degrees from 0 to 359, so the hue stays below 1.
        float hue = (h % 360) / 360f;
        // With this saturation and value the channels lie between 0.62 * 0.45 = 0.279 and 0.62.
        return FromHsv(hue, 0.55f, 0.62f);
    }

    /// <summary>
    /// Hue, saturation and value run from 0 to 1. The three channels share one curve, read at
    /// different offsets round the hue circle.
    /// </summary>
    static Color FromHsv(float h, float s, float v)
    {
        float f(float n)
        {
            // For hue 0 the offsets 5, 3 and 1 give k = 5, 3 and 1; the clamp turns them into 0, 1
            // and 1, so red stays at v while green and blue drop to v * (1 - s).
            float k = (n + h * 6f) % 6f;
            return v - v * s * Math.Clamp(MathF.Min(k, 4f - k), 0f, 1f);
        }
        return new Color(f(5f), f(3f), f(1f), 1f);
    }

    // Each pixel averages a 4 x 4 grid of samples: the glyph white, the rim a darker tone, the tile its colour, outside clear.
    static Sprite Draw(string name, Func<Vector2, bool> glyph, Color tile, bool round, int size = Size)
    {
        // The rim is the tile at half brightness, so it follows the hue.
        var rim = new Color(tile.r * 0.5f, tile.g * 0.5f, tile.b * 0.5f, 1f);
        var texture = new Texture2D(size, size) { name = "icon" + name, wrapMode = TextureWrapMode.Clamp };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Sums over the covered samples of this pixel; a counts them.
                float r = 0, g = 0, b = 0, a = 0;
                for (int sy = 0; sy < Samples; sy++)
                    for (int sx = 0; sx < Samples; sx++)
                    {
                        // Samples sit in the middle of their cells. At size 64 the first one lies
                        // at 0.125 / 64 * 2 - 1 = -0.996, and row 0 is the bottom of the shape's
                        // square.
                        var p = new Vector2((x + (sx + 0.5f) / Samples) / size * 2f - 1f, (y + (sy + 0.5f) / Samples) / size * 2f - 1f);
                        // Both functions give the depth inside the tile, negative outside, so the
                        // tests below serve either ground.
                        float edge = round ? RoundedSquare(p, 0.97f, 0.32f) : SquareDepth(p, 0.97f);
                        // A sample outside adds neither colour nor cover, which is what fades the
                        // tile's edge.
                        if (edge < 0) continue;
                        // The rim is tested first and so cuts off a glyph that reaches it. Scaling
                        // the point by 1.12 shrinks the glyph: its 1.0 lands at 0.893, while the
                        // rim starts at 0.87 on a straight side.
                        var c = edge < 0.1f ? rim : glyph(p * 1.12f) ? Color.white : tile;
                        r += c.r; g += c.g; b += c.b; a += 1f;
                    }
                // With 8 of 16 samples covered the alpha is 0.5, but the colour is still the
                // average of those 8.
                float n = Samples * Samples;
                // Colour over covered samples only, so the rim's edge does not darken towards clear.
                texture.SetPixel(x, y, a == 0 ? Color.clear : new Color(r / a, g / a, b / a, a / n));
            }
        texture.Apply();
        return Sprite.Create(texture);
    }

    // How far inside a rounded square the point lies (below 0 outside).
    static float RoundedSquare(Vector2 p, float half, float radius)
    {
        // Folds the point into one quarter and measures from an inner square of half - radius,
        // here 0.97 - 0.32 = 0.65.
        var q = new Vector2(MathF.Abs(p.X), MathF.Abs(p.Y)) - new Vector2(half - radius);
        // The first term is the distance beyond the inner square, the second the negative depth
        // within it; at least one of them is zero.
        float outside = new Vector2(MathF.Max(q.X, 0), MathF.Max(q.Y, 0)).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0);
        // The centre gives 0.97, the middle of a side (0.97, 0) gives 0, and the sharp corner
        // (0.97, 0.97) gives 0.32 - 0.453 = -0.133, which is what rounds it.
        return radius - outside;
    }

    static float SquareDepth(Vector2 p, float half) => half - MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Y));

    // ---- composing ----

    static Func<Vector2, bool> At(Func<Vector2, bool> shape, float x, float y, float scale) => p => shape((p - new Vector2(x, y)) / scale);

    /// <summary>
    /// Stops at the first shape that holds the point; with no shapes nothing is inside.
    /// </summary>
    static Func<Vector2, bool> Or(params Func<Vector2, bool>[] shapes) => p =>
    {
        foreach (var s in shapes) if (s(p)) return true;
        return false;
    };

    /// <summary>
    /// The cut part shows the tile's colour, as Draw paints whatever is not glyph.
    /// </summary>
    static Func<Vector2, bool> Minus(Func<Vector2, bool> shape, Func<Vector2, bool> cut) => p => shape(p) && !cut(p);

    // ---- pieces ----

    static bool Lens(Vector2 p, float r, float d) => Disc(p, new(0, -d), r) && Disc(p, new(0, d), r);

    /// <summary>
    /// Each lens is the overlap of two discs. The outer one is 0.4 high from the middle and the
    /// inner one 0.3, which leaves an outline 0.1 thick at the top, with the pupil added.
    /// </summary>
    static bool Eye(Vector2 p) => (Lens(p, 0.95f, 0.55f) && !Lens(p, 0.8f, 0.5f)) || Disc(p, Vector2.Zero, 0.2f);

    static bool Slash(Vector2 p) => Bar(p, new(-0.75f, -0.75f), new(0.75f, 0.75f), 0.15f);

    /// <summary>
    /// Cut from the eye before Slash is laid in. Being 0.36 wide against 0.15, it leaves about 0.1
    /// clear on both sides of the stroke, so eye and stroke do not merge.
    /// </summary>
    static bool SlashGap(Vector2 p) => Bar(p, new(-0.8f, -0.8f), new(0.8f, 0.8f), 0.36f);

    /// <summary>
    /// The arc ends near (0.07, 0.7) and (0.07, -0.7), where the string starts and ends; change the
    /// arc's radius or angles and the string has to follow.
    /// </summary>
    static bool Bow(Vector2 p) =>
        Arc(p, new(0.45f, 0), 0.8f, 0.15f, 118f, 242f) || Bar(p, new(0.07f, 0.7f), new(0.07f, -0.7f), 0.06f)
        || Bar(p, new(-0.55f, 0), new(0.55f, 0), 0.09f) || Head(p, new(0.5f, 0), new(1, 0), 0.3f, 0.18f);

    /// <summary>
    /// A disc with a triangle on top, less a small disc near the bottom that lets the tile show
    /// through.
    /// </summary>
    static bool Flame(Vector2 p) =>
        Minus(q => Disc(q, new(0, -0.3f), 0.45f) || Triangle(q, new(-0.43f, -0.2f), new(0.43f, -0.2f), new(0.08f, 0.88f)),
            q => Disc(q, new(0, -0.38f), 0.17f))(p);

    /// <summary>
    /// The second triangle is the first turned by 180 degrees about the centre; they overlap
    /// between y = -0.08 and 0.08.
    /// </summary>
    static bool Bolt(Vector2 p) =>
        Triangle(p, new(0.2f, 0.9f), new(-0.45f, -0.08f), new(0.12f, -0.08f)) || Triangle(p, new(-0.2f, -0.9f), new(0.45f, 0.08f), new(-0.12f, 0.08f));

    /// <summary>
    /// Two crossed arms with a ring at the four ends. The middle is left to the users: one adds a
    /// body there, the other cuts it out for a bolt.
    /// </summary>
    static bool DroneFrame(Vector2 p) =>
        Bar(p, new(-0.52f, -0.52f), new(0.52f, 0.52f), 0.14f) || Bar(p, new(-0.52f, 0.52f), new(0.52f, -0.52f), 0.14f)
        || Ring(p, new(-0.55f, -0.55f), 0.24f, 0.1f) || Ring(p, new(0.55f, -0.55f), 0.24f, 0.1f)
        || Ring(p, new(-0.55f, 0.55f), 0.24f, 0.1f) || Ring(p, new(0.55f, 0.55f), 0.24f, 0.1f);

    /// <summary>
    /// The spikes start at the centre, under the body, and reach 0.72 plus their round end of
    /// 0.065.
    /// </summary>
    static bool Mine(Vector2 p)
    {
        if (Disc(p, Vector2.Zero, 0.42f)) return true;
        for (int i = 0; i < 8; i++)
            if (Bar(p, Vector2.Zero, OnCircle(Vector2.Zero, 0.72f, i * 45f), 0.13f)) return true;
        return false;
    }

    /// <summary>
    /// The pieces overlap by a little (the box starts at 0.05, the triangle at 0.06) so that no
    /// seam shows.
    /// </summary>
    static bool Shield(Vector2 p) =>
        Box(p, -0.6f, 0.05f, 0.6f, 0.62f) || Disc(p, new(-0.45f, 0.62f), 0.15f) || Disc(p, new(0.45f, 0.62f), 0.15f) || Box(p, -0.45f, 0.6f, 0.45f, 0.77f)
        || Triangle(p, new(-0.6f, 0.06f), new(0.6f, 0.06f), new(0, -0.85f));

    static bool Plus(Vector2 p, Vector2 c, float half, float width) =>
        Bar(p, c - new Vector2(half, 0), c + new Vector2(half, 0), width) || Bar(p, c - new Vector2(0, half), c + new Vector2(0, half), width);

    /// <summary>
    /// For i = 0 the tip points straight up at 90 degrees, with its notches at 54 and 126.
    /// </summary>
    static bool Star(Vector2 p, float outer, float inner)
    {
        for (int i = 0; i < 5; i++)
        {
            var tip = OnCircle(Vector2.Zero, outer, 90f + i * 72f);
            var left = OnCircle(Vector2.Zero, inner, 90f + i * 72f - 36f);
            var right = OnCircle(Vector2.Zero, inner, 90f + i * 72f + 36f);
            // The first triangle is the arm, the second the wedge from its base to the centre;
            // without it the star would be hollow.
            if (Triangle(p, tip, left, right) || Triangle(p, Vector2.Zero, left, right)) return true;
        }
        return false;
    }

    /// <summary>
    /// Spreads the bars evenly from angle 0: a count of 8 puts them 45 degrees apart, and a count
    /// of 0 draws nothing.
    /// </summary>
    static bool Rays(Vector2 p, float from, float to, int count, float width)
    {
        for (int i = 0; i < count; i++)
            if (Bar(p, OnCircle(Vector2.Zero, from, i * 360f / count), OnCircle(Vector2.Zero, to, i * 360f / count), width)) return true;
        return false;
    }

    /// <summary>
    /// Two arcs above the point c, open upwards over 80 degrees.
    /// </summary>
    static bool Waves(Vector2 p, Vector2 c) => Arc(p, c, 0.42f, 0.12f, 50f, 130f) || Arc(p, c, 0.72f, 0.12f, 50f, 130f);

    /// <summary>
    /// Leaves a border 0.12 wide. The window is 0.5 wide from the middle, and Card draws the craft
    /// at 0.55, so a craft that reaches 0.9 still fits at 0.495.
    /// </summary>
    static bool CardFrame(Vector2 p) => Box(p, -0.62f, -0.86f, 0.62f, 0.86f) && !Box(p, -0.5f, -0.74f, 0.5f, 0.74f);

    // A card: its frame round the craft's glyph, smaller.
    static Func<Vector2, bool> Card(Func<Vector2, bool> craft) => Or(CardFrame, At(craft, 0, 0, 0.55f));

    // ---- the crafts ----

    static readonly Dictionary<string, Func<Vector2, bool>> crafts = new(StringComparer.Ordinal)
    {
        ["BOW"] = Bow,
        ["BOW_MARKS_MAN"] = Or(At(Bow, -0.12f, -0.12f, 0.8f), p => Ring(p, new(0.6f, 0.6f), 0.2f, 0.08f) || Disc(p, new(0.6f, 0.6f), 0.06f)),
        ["BOW_FLAME"] = Or(At(Bow, -0.15f, -0.1f, 0.8f), At(Flame, 0.58f, 0.55f, 0.4f)),
        ["HYPER_STEALTH"] = Or(Minus(Eye, SlashGap), Slash),
        ["HYPER_STEALTH_REDEEM"] = Or(At(Or(Minus(Eye, SlashGap), Slash), -0.15f, -0.15f, 0.8f), p => Plus(p, new(0.58f, 0.58f), 0.26f, 0.12f)),
        ["INFRARED_SENSOR"] = p => Disc(p, new(0, -0.55f), 0.16f) || Waves(p, new(0, -0.55f)) || Arc(p, new(0, -0.55f), 1.02f, 0.12f, 60f, 120f),
        ["FLUOROSCOPE"] = p => Eye(p) || Ring(p, Vector2.Zero, 0.34f, 0.07f),
        ["SNIPER_RIFLE"] = Reticle,
        ["SNIPER_RIFLE_RAPID"] = Or(At(Reticle, -0.15f, 0.15f, 0.78f), p => Bar(p, new(0.3f, -0.68f), new(0.8f, -0.68f), 0.1f) || Bar(p, new(0.45f, -0.45f), new(0.8f, -0.45f), 0.1f)),
        ["TASER_GUN"] = Bolt,
        ["LIGHT_BALL"] = p => Disc(p, Vector2.Zero, 0.3f) || Rays(p, 0.46f, 0.8f, 8, 0.11f),
        ["SELF_DESTRUCTS_DRONE"] = p => DroneFrame(p) || Disc(p, Vector2.Zero, 0.22f),
        ["EMP_DRONE"] = Or(Minus(DroneFrame, q => Disc(q, Vector2.Zero, 0.34f)), At(Bolt, 0, 0, 0.32f)),
        ["RC_CAR"] = p => Box(p, -0.75f, -0.3f, 0.75f, 0.08f) || Box(p, -0.38f, 0.08f, 0.3f, 0.38f) || Disc(p, new(-0.42f, -0.42f), 0.2f) || Disc(p, new(0.42f, -0.42f), 0.2f)
            || Bar(p, new(0.5f, 0.08f), new(0.66f, 0.72f), 0.06f),
        ["EXPLOSION_MINE"] = Mine,
        ["REMOTE_MINE"] = Or(At(Mine, 0, -0.32f, 0.68f), p => Waves(p, new(0, 0.05f))),
        ["TOE_POPPER"] = p => Box(p, -0.8f, -0.72f, 0.8f, -0.52f) || Triangle(p, new(-0.8f, -0.52f), new(-0.3f, -0.52f), new(-0.55f, 0.35f))
            || Triangle(p, new(-0.25f, -0.52f), new(0.25f, -0.52f), new(0, 0.6f)) || Triangle(p, new(0.3f, -0.52f), new(0.8f, -0.52f), new(0.55f, 0.35f)),
        ["GRENADE"] = p => Disc(p, new(0, -0.22f), 0.52f) || Box(p, -0.16f, 0.25f, 0.16f, 0.48f) || Ring(p, new(0.34f, 0.56f), 0.16f, 0.08f),
        ["JUMP_SHOES"] = p => Box(p, -0.5f, -0.2f, -0.05f, 0.5f) || Box(p, -0.5f, -0.55f, 0.55f, -0.2f) || Disc(p, new(0.42f, -0.38f), 0.17f)
            || Head(p, new(0.45f, 0.2f), new(0, 1), 0.5f, 0.26f) || Bar(p, new(-0.6f, -0.75f), new(0.65f, -0.75f), 0.1f),
        ["FLAME_THROWER"] = Flame,
        ["FLAME_THROWER_PILLAR"] = Or(At(Flame, 0, 0.25f, 0.66f), p => Box(p, -0.22f, -0.88f, 0.22f, -0.4f)),
        ["FLAMMABLE_GAS"] = p => Box(p, -0.42f, -0.78f, 0.42f, 0.3f) || Disc(p, new(0, 0.3f), 0.42f) && p.Y > 0.3f
            || Box(p, -0.12f, 0.6f, 0.12f, 0.85f) || Bar(p, new(0.1f, 0.78f), new(0.48f, 0.62f), 0.1f),
        ["WIRE_HOOK"] = p => Bar(p, new(0.22f, 0.82f), new(0.22f, -0.15f), 0.14f) || Arc(p, new(-0.1f, -0.15f), 0.32f, 0.14f, 180f, 360f)
            || Head(p, new(-0.42f, -0.2f), new(0, 1), 0.36f, 0.17f) || Ring(p, new(0.22f, 0.82f), 0.1f, 0.07f),
        ["ATTACK_SHIELD"] = Or(At(Shield, -0.12f, 0, 0.85f), p => Head(p, new(0.55f, 0.1f), new(1, 0), 0.38f, 0.2f)),
        ["ATTACK_SHIELD_HEAL"] = Minus(Shield, p => Plus(p, new(0, 0.18f), 0.3f, 0.16f)),
        ["MORPHINE"] = p => Bar(p, new(-0.42f, -0.42f), new(0.32f, 0.32f), 0.34f) || Bar(p, new(-0.45f, -0.45f), new(-0.85f, -0.85f), 0.06f)
            || Bar(p, new(0.32f, 0.32f), new(0.6f, 0.6f), 0.09f) || Bar(p, new(0.42f, 0.78f), new(0.78f, 0.42f), 0.12f),
        ["VIAGRA"] = p => Bar(p, new(-0.42f, -0.42f), new(0.42f, 0.42f), 0.55f)
            && (p.X + p.Y > 0 || !Bar(p, new(-0.42f, -0.42f), new(0.42f, 0.42f), 0.33f)),
        ["LUCKYBOX_BUFF"] = p => (Box(p, -0.6f, -0.75f, 0.6f, 0.25f) || Box(p, -0.72f, 0.25f, 0.72f, 0.45f)) && MathF.Abs(p.X) > 0.08f
            || Ring(p, new(-0.2f, 0.62f), 0.16f, 0.08f) || Ring(p, new(0.2f, 0.62f), 0.16f, 0.08f),
        ["PULSE_ARROW"] = p => Bar(p, new(-0.72f, 0), new(0.35f, 0), 0.12f) || Head(p, new(0.32f, 0), new(1, 0), 0.42f, 0.24f)
            || Bar(p, new(-0.72f, 0), new(-0.9f, 0.22f), 0.08f) || Bar(p, new(-0.72f, 0), new(-0.9f, -0.22f), 0.08f)
            || Arc(p, new(0.1f, 0), 0.62f, 0.08f, 300f, 420f),
        ["TRACKING_DART"] = p => Bar(p, new(-0.62f, -0.62f), new(0.3f, 0.3f), 0.1f) || Head(p, new(0.28f, 0.28f), new(0.7071f, 0.7071f), 0.34f, 0.18f)
            || Triangle(p, new(-0.62f, -0.62f), new(-0.3f, -0.72f), new(-0.45f, -0.45f)) || Triangle(p, new(-0.62f, -0.62f), new(-0.72f, -0.3f), new(-0.45f, -0.45f))
            || Ring(p, new(0.5f, 0.5f), 0.36f, 0.07f),
    };

    // ---- currencies, points and items ----

    static readonly Dictionary<string, Func<Vector2, bool>> others = new(StringComparer.Ordinal)
    {
        ["icon_gold"] = p => Disc(p, Vector2.Zero, 0.78f) && !Ring(p, Vector2.Zero, 0.56f, 0.08f) && !Star(p, 0.34f, 0.15f),
        ["icon_cash"] = p => Triangle(p, new(-0.75f, 0.22f), new(0.75f, 0.22f), new(0, -0.8f)) || Triangle(p, new(-0.75f, 0.22f), new(-0.38f, 0.62f), new(0.38f, 0.62f))
            || Triangle(p, new(-0.75f, 0.22f), new(0.38f, 0.62f), new(0.75f, 0.22f)),
        ["icon_exp"] = p => Star(p, 0.85f, 0.36f),
        ["icon_lp"] = p => Box(p, -0.45f, 0.1f, 0.45f, 0.7f) || Disc(p, new(0, 0.1f), 0.45f) && p.Y < 0.1f || Box(p, -0.1f, -0.55f, 0.1f, -0.2f)
            || Box(p, -0.42f, -0.75f, 0.42f, -0.55f) || Ring(p, new(-0.52f, 0.42f), 0.2f, 0.08f) || Ring(p, new(0.52f, 0.42f), 0.2f, 0.08f),
        ["icon_sp"] = p => Disc(p, new(-0.32f, 0.22f), 0.36f) || Disc(p, new(0.32f, 0.22f), 0.36f) || Triangle(p, new(-0.66f, 0.1f), new(0.66f, 0.1f), new(0, -0.72f)),
        ["icon_battleitem"] = p => Box(p, -0.6f, -0.72f, 0.6f, 0.35f) && !Box(p, -0.3f, -0.2f, 0.3f, 0.05f) || Arc(p, new(0, 0.35f), 0.3f, 0.12f, 0f, 180f),
        ["icon_card"] = p => CardFrame(p) || Star(p, 0.36f, 0.15f),
        ["icon_unknown"] = p => Arc(p, new(0, 0.32f), 0.32f, 0.16f, -90f, 180f) || Bar(p, new(0, 0), new(0, -0.28f), 0.16f) || Disc(p, new(0, -0.6f), 0.12f),
    };

    // ---- the classes: silent hunter, machine elite, pyro maniac, bomber queen, blood stalker ----

    static readonly Func<Vector2, bool>[] classes =
    [
        p => Disc(p, Vector2.Zero, 0.66f) && !Disc(p, new(0.32f, 0.22f), 0.56f),
        Cog,
        Flame,
        p => Disc(p, new(-0.12f, -0.15f), 0.52f) || Bar(p, new(0.2f, 0.2f), new(0.48f, 0.5f), 0.14f) || Burst(((p - new Vector2(0.62f, 0.64f)) / 0.26f)),
        p => Bar(p, new(-0.6f, 0.55f), new(-0.1f, -0.65f), 0.13f) || Bar(p, new(-0.15f, 0.7f), new(0.3f, -0.55f), 0.13f) || Bar(p, new(0.3f, 0.6f), new(0.65f, -0.4f), 0.13f),
    ];
}
