using Kestrune.Engine;
using Kestrune.Engine.Rendering;
using Kestrune.Engine.UI;

namespace Kestrune.Hud;

/// <summary>
/// The class pictures of the battle screens, drawn in code: an icon (a round tile in the class's colour) and a portrait
/// (a square one), each with the class's own glyph, indexed by character class. Made once per process.
/// </summary>
public static class ClassPictures
{
    public const int Classes = 5;
    static Sprite[]? icons;
    static Sprite[]? portraits;

    public static Color ColorOf(int cls) => NoticeTemplates.ClassColors[Math.Clamp(cls, 0, Classes - 1)];

    public static Sprite?[] Icons => icons ??= Make(48, disc: true);

    public static Sprite?[] Portraits => portraits ??= Make(64, disc: false);

    // Each class's own glyph on its colour: a round icon, a square portrait.
    static Sprite[] Make(int size, bool disc)
    {
        var list = new Sprite[Classes];
        for (int c = 0; c < Classes; c++) list[c] = IconGlyphs.Class(c, ColorOf(c), size, disc);
        return list;
    }
}
