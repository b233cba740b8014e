using Kestrune.Engine;
using Kestrune.Engine.Rendering;
using Kestrune.Engine.UI;

namespace Kestrune.Hud;

/// <summary>
/// The class pictures of the battle screens, drawn in code: an icon (a disc in the class's colour) and a portrait
/// (a square with a darker rim), indexed by character class. Made once per process.
/// </summary>
public static class ClassPictures
{
    public const int Classes = 5;
    static Sprite[]? icons;
    static Sprite[]? portraits;

    public static Color ColorOf(int cls) => NoticeTemplates.ClassColors[Math.Clamp(cls, 0, Classes - 1)];

    public static Sprite?[] Icons => icons ??= Make(24, disc: true);

    public static Sprite?[] Portraits => portraits ??= Make(48, disc: false);

    static Sprite[] Make(int size, bool disc)
    {
        var list = new Sprite[Classes];
        for (int c = 0; c < Classes; c++)
        {
            var colour = ColorOf(c);
            var rim = new Color(colour.r * 0.45f, colour.g * 0.45f, colour.b * 0.45f, 1f);
            var texture = new Texture2D(size, size) { name = (disc ? "classIcon" : "classPortrait") + c.ToString(System.Globalization.CultureInfo.InvariantCulture) };
            float r = size * 0.5f;
            for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                {
                    float dx = x + 0.5f - r, dy = y + 0.5f - r;
                    float d = disc ? MathF.Sqrt(dx * dx + dy * dy) : MathF.Max(MathF.Abs(dx), MathF.Abs(dy));
                    texture.SetPixel(x, y, d > r ? Color.clear : d > r - 2.5f ? rim : colour);
                }
            texture.Apply();
            list[c] = Sprite.Create(texture);
        }
        return list;
    }
}
