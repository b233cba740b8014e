using System.Globalization;
using System.Text;

namespace Kestrune.LocalServer.Lobby;

/// <summary>
/// What a nickname may be: 2 to 16 UTF-16 units in composed form (NFC), no blank at either end,
/// nothing invisible or undecodable, no stack of combining marks, and letters of one of the scripts
/// that look alike (Latin, Greek, Cyrillic) only. Uniqueness is the store's, by <see cref="Accounts.AccountNames"/>.
/// </summary>
public static class Nicknames
{
    public const int MinLength = 2;
    public const int MaxLength = 16;
    public const int MaxCombiningRun = 2;

    /// <summary>The composed form of an acceptable name, or false.</summary>
    public static bool TryNormalize(string? name, out string normalized)
    {
        normalized = "";
        if (name == null || !IsWellFormed(name))
            return false;
        string composed = name.Normalize(NormalizationForm.FormC);
        if (composed != composed.Trim() || composed.Length is < MinLength or > MaxLength)
            return false;
        int marks = 0;
        Script seen = Script.None;
        foreach (Rune r in composed.EnumerateRunes())
        {
            UnicodeCategory category = Rune.GetUnicodeCategory(r);
            if (IsInvisible(r, category))
                return false;
            marks = category is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark ? marks + 1 : 0;
            if (marks > MaxCombiningRun)
                return false;
            Script script = ScriptOf(r, category);
            if (script != Script.None)
            {
                if (seen != Script.None && seen != script)
                    return false;
                seen = script;
            }
        }
        normalized = composed;
        return true;
    }

    // The wire decodes bytes that are not UTF-8 to U+FFFD, so two different byte strings would meet
    // in one name; a lone surrogate cannot be normalised at all.
    static bool IsWellFormed(string name)
    {
        for (int i = 0; i < name.Length;)
        {
            if (Rune.DecodeFromUtf16(name.AsSpan(i), out Rune r, out int used) != System.Buffers.OperationStatus.Done || r == Rune.ReplacementChar)
                return false;
            i += used;
        }
        return true;
    }

    static bool IsInvisible(Rune r, UnicodeCategory category) =>
        category is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator
        // The Hangul fillers are letters that draw nothing.
        || r.Value is 0x115F or 0x1160 or 0x3164 or 0xFFA0;

    enum Script { None, Latin, Greek, Cyrillic }

    /// <summary>The look-alike script of a letter; none for every other character.</summary>
    static Script ScriptOf(Rune r, UnicodeCategory category)
    {
        if (category is not (UnicodeCategory.UppercaseLetter or UnicodeCategory.LowercaseLetter or UnicodeCategory.TitlecaseLetter
            or UnicodeCategory.ModifierLetter or UnicodeCategory.OtherLetter))
            return Script.None;
        return r.Value switch
        {
            (>= 'A' and <= 'Z') or (>= 'a' and <= 'z') or 0xAA or 0xBA or (>= 0xC0 and <= 0x24F) or (>= 0x250 and <= 0x2AF)
                or (>= 0x1D00 and <= 0x1D25) or (>= 0x1E00 and <= 0x1EFF) or (>= 0x2C60 and <= 0x2C7F) or (>= 0xA720 and <= 0xA7FF)
                or (>= 0xAB30 and <= 0xAB64) or (>= 0xFB00 and <= 0xFB06) or (>= 0xFF21 and <= 0xFF3A) or (>= 0xFF41 and <= 0xFF5A) => Script.Latin,
            (>= 0x370 and <= 0x3FF) or (>= 0x1F00 and <= 0x1FFF) or (>= 0x1D26 and <= 0x1D2A) => Script.Greek,
            (>= 0x400 and <= 0x52F) or (>= 0x1C80 and <= 0x1C8F) or (>= 0x2DE0 and <= 0x2DFF) or (>= 0xA640 and <= 0xA69F) or 0x1D2B => Script.Cyrillic,
            _ => Script.None,
        };
    }
}
