namespace Kestrune.Engine.UI;

/// <summary>Tells the font atlas which characters laid-out texts use.</summary>
internal static class TextGlyphsHook
{
    public static void Register(string text) => Rendering.TextGlyphs.Register(text);
}
